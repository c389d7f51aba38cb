using Kestova.Game.Chat;
using Kestova.Platform.ListView;

namespace Kestova.UI;

/// <summary>The rows of the face-to-face history: the player's lines and the pet's, each from its template.</summary>
public static class FaceChatRecordRows
{
    /// <summary>Names the two row templates to a list.</summary>
    public static void AddTemplates(RecyclingListView list)
    {
        list.AddItemTemplate(FaceChatSelfRecordItem.TemplateName, FaceChatSelfRecordItem.Template);
        list.AddItemTemplate(FaceChatTargetRecordItem.TemplateName, FaceChatTargetRecordItem.Template);
    }

    /// <summary>The row of a message: nothing for an index outside the rows or an empty entry.</summary>
    public static ListViewItem? Get(RecyclingListView list, IReadOnlyList<MessageInfo> rows, int index)
    {
        if (index < 0 || index >= rows.Count || rows[index] is not { } message) return null;
        var item = list.NewListViewItem(message.IsSent ? FaceChatSelfRecordItem.TemplateName : FaceChatTargetRecordItem.TemplateName);
        item.GetComponent<ChatItem>()!.Init(message);
        return item;
    }
}

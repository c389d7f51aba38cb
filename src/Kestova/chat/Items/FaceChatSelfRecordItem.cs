/*
 * Shows a sent message as text hanging from the row's top right corner, in a row sized to fit it.
 * FaceChatRecordRows takes the row from the list by template name and calls Init, which stores the
 * message, fits its text and then decides the error mark.
 */
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>A line of the player in the face-to-face history, with an error mark unless it was answered.</summary>
public sealed class FaceChatSelfRecordItem : ChatItem
{
    public const string TemplateName = "FaceChatSelfRecordItem";
    public const float TextMargin = 40f;

    public SceneObject? errTag;
    public LayoutHint? _le;
    public float MsgContentMaxWidthInLayout = 500f;

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var row = ChatItemParts.Row(TemplateName, MinRowHeight);
        var item = row.AddComponent<FaceChatSelfRecordItem>();
        item._txtChatContent = ChatItemParts.Text(row.Transform, right: true, new Vector2(-TextMargin, -TextVerticalMargin / 2f), out item._le);
        item.errTag = ChatItemParts.Mark(item._txtChatContent.Transform, "ErrTag", "(not answered)", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-20f, 0f));
        return row;
    });

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        SetText(_le, msgInfo.Content);
        NotifySizeChanged();
        // Set both ways, since a reused row keeps the previous message's mark; a later state
        // change shows only at the next Init.
        errTag?.SetActive(msgInfo.MessageState != MessageState.Received);
    }

    /// <summary>
    /// A text 460 wide keeps its width; at 470, adding 40 passes 500, so it wraps at 500.
    /// </summary>
    public override void NotifySizeChanged() => SetRowHeight(FitText(_le, MsgContentMaxWidthInLayout, TextMargin).y);
}

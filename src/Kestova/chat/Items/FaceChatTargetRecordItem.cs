/*
 * Shows a message that was not sent by the player as text hanging from the row's top left corner.
 * Init stores the message and sets its text, then NotifySizeChanged measures it and sizes the row.
 */
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>A line of the pet in the face-to-face history.</summary>
public sealed class FaceChatTargetRecordItem : ChatItem
{
    public const string TemplateName = "FaceChatTargetRecordItem";
    public const float TextMargin = 40f;

    public LayoutHint? _le;
    public float MsgContentMaxWidthInLayout = 500f;
    public Vector2 _msgContentSize;

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var row = ChatItemParts.Row(TemplateName, MinRowHeight);
        var item = row.AddComponent<FaceChatTargetRecordItem>();
        item._txtChatContent = ChatItemParts.Text(row.Transform, right: false, new Vector2(TextMargin, -TextVerticalMargin / 2f), out item._le);
        return row;
    });

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        // Must precede the fitting: it clears the preferred width, which FitText would otherwise
        // reuse from an earlier, longer message.
        SetText(_le, msgInfo.Content);
        NotifySizeChanged();
    }

    public override void NotifySizeChanged()
    {
        var text = FitText(_le, MsgContentMaxWidthInLayout, TextMargin);
        // Includes the margins but not the row's minimum: a text 36 high gives 96 here, while the
        // row becomes 100.
        _msgContentSize = new Vector2(text.x + TextMargin, text.y + TextVerticalMargin);
        SetRowHeight(text.y);
    }
}

/*
 * Builds the grey text row that ChatView.GetItem picks for messages whose ChatType is None, and
 * fills it from the message's Content.
 */
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>A separator row of the phone list: a date and time, or blank.</summary>
public sealed class TimeLineItem : ChatItem
{
    /// <summary>
    /// Also the key under which InitMsgList registers the template and GetItem requests a row, so
    /// both must use this constant.
    /// </summary>
    public const string TemplateName = "TimeLineItem";

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var row = ChatItemParts.Row(TemplateName, 70f);
        var item = row.AddComponent<TimeLineItem>();
        var text = UIObjects.CreateStretched("Text", row.Transform).AddComponent<Label>();
        text.FontSize = 24;
        text.Color = new Color(0.5f, 0.5f, 0.5f);
        item._txtChatContent = text;
        return row;
    });

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        if (_txtChatContent != null) _txtChatContent.Text = msgInfo.Content;
    }
}

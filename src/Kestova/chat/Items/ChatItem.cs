using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// The base of every row of the chat lists: the row's text and the message it shows. The message is the store's
/// own object, so a state the row changes is the message's state for every holder.
/// </summary>
public abstract class ChatItem : SceneBehaviour
{
    /// <summary>Rows are never lower than this, whatever their text.</summary>
    public const float MinRowHeight = 100f;

    /// <summary>Room above and below a text in its bubble or row.</summary>
    public const float TextVerticalMargin = 60f;

    public Label? _txtChatContent;
    protected MessageInfo? _msgInfo;

    public MessageInfo? MessageInfo => _msgInfo;

    /// <summary>Keeps the message; the rows fill their content from it.</summary>
    public virtual void Init(MessageInfo msgInfo) => _msgInfo = msgInfo;

    /// <summary>Fits the row to its text.</summary>
    public virtual void NotifySizeChanged()
    {
    }

    /// <summary>Keeps the message without filling anything.</summary>
    public void SetMessageInfo(MessageInfo msgInfo) => _msgInfo = msgInfo;

    /// <summary>
    /// The width rule of every row with a text: the text takes its own width; when that width and the row's
    /// margin pass <paramref name="maxWidth"/>, its preferred width becomes <paramref name="maxWidth"/>, so it
    /// wraps there. Then its height follows. A preferred width already set stays until the text is set anew.
    /// </summary>
    protected Vector2 FitText(LayoutHint? le, float maxWidth, float margin)
    {
        if (_txtChatContent == null) return Vector2.Zero;
        var text = _txtChatContent.Text;
        var fontSize = _txtChatContent.FontSize;
        var width = le is { PreferredWidth: >= 0f } ? le.PreferredWidth : TextMeasure.Width(text, fontSize);
        if (width + margin > maxWidth)
        {
            if (le != null) le.PreferredWidth = maxWidth;
            width = maxWidth;
        }

        var size = new Vector2(width, TextMeasure.Height(text, fontSize, width));
        _txtChatContent.Rect.SizeDelta = size;
        return size;
    }

    /// <summary>Sets the text with no width limit, ready to be fitted.</summary>
    protected void SetText(LayoutHint? le, string content)
    {
        if (le != null) le.PreferredWidth = -1f;
        if (_txtChatContent != null) _txtChatContent.Text = content;
    }

    /// <summary>Gives the row the height of a text block, at least <see cref="MinRowHeight"/>.</summary>
    protected void SetRowHeight(float textHeight) => SceneObject.Rect().SetSize(1, Math.Max(MinRowHeight, textHeight + TextVerticalMargin));
}

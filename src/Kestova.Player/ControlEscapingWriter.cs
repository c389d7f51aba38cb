using System.Globalization;
using System.Text;

namespace Kestova.Player;

/// <summary>
/// A writer that shows the control characters a terminal would act on as escapes ("\t", "\r", "\x1b"): any text
/// the game shows (a name the player typed, a chat reply from the service) can hold them, and raw they could clear
/// the terminal or retitle it. Line breaks, which lay out the print, pass as they are, and so does a carriage
/// return before one. The texts themselves are not changed, only how they reach the terminal.
/// </summary>
public sealed class ControlEscapingWriter : TextWriter
{
    private readonly TextWriter _inner;

    public ControlEscapingWriter(TextWriter inner) : base(inner.FormatProvider)
    {
        _inner = inner;
        CoreNewLine = inner.NewLine.ToCharArray();
    }

    public override Encoding Encoding => _inner.Encoding;

    public override void Write(char value) => Write(value.ToString());

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(string? value)
    {
        if (value != null) _inner.Write(Escape(value));
    }

    public override void Flush() => _inner.Flush();

    /// <summary>The text with C0 controls other than a line break, DEL and C1 controls written as escapes.</summary>
    public static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsEscaped(text, i))
            {
                sb?.Append(c);
                continue;
            }

            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            if (c == '\t') sb.Append("\\t");
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
        }

        return sb?.ToString() ?? text;
    }

    // A control character other than a line break, or a carriage return that does not end a line.
    private static bool IsEscaped(string text, int i) =>
        char.IsControl(text[i]) && text[i] != '\n' && !(text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n');
}

using System.Globalization;
using System.Text;

namespace Kestova.Platform.Engine.Logging;

/// <summary>
/// Text with the characters that a terminal or a reader of the log acts on written as escapes ("\t", "\r", "\n",
/// "\x1b", "\u2028"): the C0 controls, DEL, the C1 controls (NEL among them) and the Unicode line and paragraph
/// separators. A text from outside (a name a server lists, a reply, a file's name) can hold any of them; raw, they
/// could clear or retitle a terminal, or start a line of the log that the game never wrote. Other text, and a
/// backslash, stay as they are.
/// </summary>
public static class ControlText
{
    /// <summary>The text as one line, as a log line takes it: every such character escaped, the line breaks too.</summary>
    public static string OneLine(string text) => Escape(text, keepLineBreaks: false);

    /// <summary>
    /// The text with every such character escaped but its line breaks, which lay out a print: a line feed, a
    /// carriage return before one, and the Unicode line and paragraph separators pass as they are.
    /// </summary>
    public static string KeepingLineBreaks(string text) => Escape(text, keepLineBreaks: true);

    private static string Escape(string text, bool keepLineBreaks)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsEscaped(text, i, keepLineBreaks))
            {
                sb?.Append(c);
                continue;
            }

            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            if (c == '\t') sb.Append("\\t");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\n') sb.Append("\\n");
            else if (c <= '\u00ff') sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        return sb?.ToString() ?? text;
    }

    private static bool IsEscaped(string text, int i, bool keepLineBreaks)
    {
        var c = text[i];
        if (c is '\u2028' or '\u2029') return !keepLineBreaks;
        if (!char.IsControl(c)) return false;
        return !keepLineBreaks || !(c == '\n' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'));
    }
}

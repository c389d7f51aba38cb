namespace Kestova.Platform.Engine.UI;

/// <summary>
/// Deterministic text measurement, in place of a font: a wide character (CJK, full-width forms, emoji) is one
/// font size wide, any other character half of it; a line is 1.2 font sizes high. Wrapping breaks after the
/// last space that fits, or inside a word that is longer than the line; a newline always breaks.
/// </summary>
public static class TextMeasure
{
    public const float LineHeightFactor = 1.2f;

    public static float CharWidth(char c, int fontSize) =>
        char.IsLowSurrogate(c) ? 0f : char.IsHighSurrogate(c) || IsWide(c) ? fontSize : fontSize * 0.5f;

    /// <summary>The width of the widest line, without wrapping.</summary>
    public static float Width(string? text, int fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f, line = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                continue;
            }

            line += CharWidth(c, fontSize);
        }

        return Math.Max(widest, line);
    }

    /// <summary>The number of lines the text takes wrapped at <paramref name="maxWidth"/> (no wrapping when it is 0 or less).</summary>
    public static int LineCount(string? text, int fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var lines = 1;
        float line = 0f, word = 0f;
        var hasSpace = false;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                line = word = 0f;
                hasSpace = false;
                continue;
            }

            var w = CharWidth(c, fontSize);
            if (c == ' ')
            {
                // Spaces may run past the edge; the next word breaks the line.
                line += w;
                hasSpace = true;
                word = 0f;
                continue;
            }

            if (maxWidth > 0f && line + w > maxWidth && line > 0f)
            {
                lines++;
                line = hasSpace ? word : 0f;
                if (!hasSpace) word = 0f;
                hasSpace = false;
            }

            line += w;
            word += w;
        }

        return lines;
    }

    /// <summary>The height of the text wrapped at <paramref name="maxWidth"/>.</summary>
    public static float Height(string? text, int fontSize, float maxWidth) => LineCount(text, fontSize, maxWidth) * fontSize * LineHeightFactor;

    private static bool IsWide(char c) =>
        (c >= '\u1100' && c <= '\u115F') || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uAC00' && c <= '\uD7A3') ||
        (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFF60') ||
        (c >= '\uFFE0' && c <= '\uFFE6');
}

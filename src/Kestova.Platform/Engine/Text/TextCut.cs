namespace Kestova.Platform.Engine.Text;

/// <summary>
/// Shortens a text for a message. The cut falls between two characters, never between the two UTF-16 halves of
/// one (an emoji), which would print as U+FFFD.
/// </summary>
public static class TextCut
{
    /// <summary>The first <paramref name="length"/> UTF-16 units of the text, one fewer where the last of them is the first half of a character; the text itself when it is no longer.</summary>
    public static string Head(string text, int length)
    {
        if (text.Length <= length) return text;
        return text[..(length > 0 && char.IsHighSurrogate(text[length - 1]) ? length - 1 : length)];
    }

    /// <summary>The text itself when it is at most <paramref name="length"/> UTF-16 units long, else its <see cref="Head"/> followed by <paramref name="marker"/>.</summary>
    public static string Shortened(string text, int length, string marker) => text.Length <= length ? text : Head(text, length) + marker;
}

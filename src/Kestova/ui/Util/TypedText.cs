namespace Kestova.UI;

/// <summary>The steps of a typewriter that writes a text one character at a time, with a caret after the last one while more are to come.</summary>
public static class TypedText
{
    public const string Caret = "▐";

    /// <summary>
    /// The text after the next character of the queue, which then no longer holds it: the first drops its leading
    /// white space; a later one takes the caret's place, or is appended. A character of two halves is typed whole.
    /// </summary>
    public static string Add(string text, Queue<char> queue)
    {
        var first = queue.Dequeue();
        var c = char.IsHighSurrogate(first) && queue.TryPeek(out var second) && char.IsLowSurrogate(second)
            ? string.Concat(first, queue.Dequeue())
            : first.ToString();
        if (text.Length == 0) return c.TrimStart();
        return HasCaret(text) ? text.Replace(Caret, c, StringComparison.Ordinal) : text + c;
    }

    /// <summary>Puts the characters of a text to type into the queue, in place of what it held.</summary>
    public static void Fill(Queue<char> queue, string text)
    {
        queue.Clear();
        foreach (var c in text) queue.Enqueue(c);
    }

    /// <summary>
    /// One frame of a typewriter fed from a queue: the next character with the caret after it while more are to
    /// come, none after the last; once the queue is empty the caret goes.
    /// </summary>
    public static string Step(Queue<char> queue, string text)
    {
        if (queue.Count == 0) return WithoutCaret(text);
        var typed = Add(text, queue);
        return queue.Count > 0 ? typed + Caret : typed;
    }

    public static bool HasCaret(string text) => text.Contains(Caret, StringComparison.Ordinal);

    public static string WithoutCaret(string text) => text.Replace(Caret, string.Empty, StringComparison.Ordinal);
}

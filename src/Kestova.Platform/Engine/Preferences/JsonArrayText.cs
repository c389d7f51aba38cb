namespace Kestova.Platform.Engine.Preferences;

/// <summary>The text of a JSON array taken apart and grown at its end without reading its items.</summary>
internal static class JsonArrayText
{
    /// <summary>
    /// What lies between the brackets of an array text, trimmed: empty for an empty array, null when the text is
    /// not an array (then an append starts a new one).
    /// </summary>
    public static string? Inner(string? text)
    {
        if (text == null) return null;
        var span = text.AsSpan().Trim();
        if (span is not ['[', .., ']']) return null;
        return span[1..^1].Trim().ToString();
    }

    /// <summary>The array text with the items appended, joined as an array is written: no spaces, "," between items.</summary>
    public static string Join(string? inner, IReadOnlyList<string> items)
    {
        var parts = new List<string>(items.Count + 1);
        if (!string.IsNullOrEmpty(inner)) parts.Add(inner);
        parts.AddRange(items);
        return "[" + string.Join(',', parts) + "]";
    }
}

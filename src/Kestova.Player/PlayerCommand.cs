namespace Kestova.Player;

/// <summary>One command line: its name and the rest of the line as its argument text.</summary>
public sealed record PlayerCommand(string Name, string Argument, int LineNumber)
{
    private const string TypeName = "type";
    private const char AsWrittenMark = '`';

    /// <summary>A text to type as written: the argument is the text itself, read as no quote, escape or comment.</summary>
    public bool AsWritten { get; init; }

    /// <summary>
    /// A command of a line, or null for a blank line or a comment. A comment is a "#" that starts the line or
    /// follows white space, outside double quotes; any other "#" is text ("type &lt;color=#f00&gt;" types all of it).
    /// A "type" whose text stands between backticks that end the line ("type ` Rex `") keeps that text as written.
    /// </summary>
    public static PlayerCommand? Parse(string line, int lineNumber)
    {
        if (AsWrittenText(line) is { } written) return new PlayerCommand(TypeName, written, lineNumber) { AsWritten = true };
        var hash = CommentStart(line);
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0) return null;
        var space = text.IndexOfAny(new[] { ' ', '\t' });
        return space < 0
            ? new PlayerCommand(text.ToLowerInvariant(), string.Empty, lineNumber)
            : new PlayerCommand(text[..space].ToLowerInvariant(), text[(space + 1)..].Trim(), lineNumber);
    }

    // The text of "type `TEXT`", everything between the first backtick after the name and the backtick that ends the line.
    private static string? AsWrittenText(string line)
    {
        var text = line.Trim();
        if (text.Length <= TypeName.Length || !text.StartsWith(TypeName, StringComparison.OrdinalIgnoreCase) || text[TypeName.Length] is not (' ' or '\t')) return null;
        var rest = text[(TypeName.Length + 1)..].TrimStart();
        return rest.Length >= 2 && rest[0] == AsWrittenMark && rest[^1] == AsWrittenMark ? rest[1..^1] : null;
    }

    private static int CommentStart(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
        }

        return -1;
    }
}

/// <summary>A command that could not be carried out; in a script it ends the run with exit code 2.</summary>
public sealed class PlayerCommandException : Exception
{
    public PlayerCommandException(string message) : base(message)
    {
    }
}

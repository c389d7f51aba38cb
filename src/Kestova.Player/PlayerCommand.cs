namespace Kestova.Player;

/// <summary>One command line: its name and the rest of the line as its argument text.</summary>
public sealed record PlayerCommand(string Name, string Argument, int LineNumber)
{
    /// <summary>
    /// A command of a line, or null for a blank line or a comment. A comment is a "#" that starts the line or
    /// follows white space, outside double quotes; any other "#" is text ("type &lt;color=#f00&gt;" types all of it).
    /// </summary>
    public static PlayerCommand? Parse(string line, int lineNumber)
    {
        var hash = CommentStart(line);
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0) return null;
        var space = text.IndexOfAny(new[] { ' ', '\t' });
        return space < 0
            ? new PlayerCommand(text.ToLowerInvariant(), string.Empty, lineNumber)
            : new PlayerCommand(text[..space].ToLowerInvariant(), text[(space + 1)..].Trim(), lineNumber);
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

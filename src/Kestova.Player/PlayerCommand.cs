namespace Kestova.Player;

/// <summary>One command line: its name and the rest of the line as its argument text.</summary>
public sealed record PlayerCommand(string Name, string Argument, int LineNumber)
{
    /// <summary>A command of a line, or null for a blank line or a comment ("#" starts one).</summary>
    public static PlayerCommand? Parse(string line, int lineNumber)
    {
        var hash = line.IndexOf('#');
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0) return null;
        var space = text.IndexOfAny(new[] { ' ', '\t' });
        return space < 0
            ? new PlayerCommand(text.ToLowerInvariant(), string.Empty, lineNumber)
            : new PlayerCommand(text[..space].ToLowerInvariant(), text[(space + 1)..].Trim(), lineNumber);
    }
}

/// <summary>A command that could not be carried out; in a script it ends the run with exit code 2.</summary>
public sealed class PlayerCommandException : Exception
{
    public PlayerCommandException(string message) : base(message)
    {
    }
}

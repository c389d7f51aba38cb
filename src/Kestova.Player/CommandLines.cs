using System.Globalization;
using System.Text;

namespace Kestova.Player;

/// <summary>
/// The command lines of a text (a script, the typed input), read one at a time as they are run, each at most <see
/// cref="Longest"/> characters: a file given by mistake (a disk image, a video, a file of /proc) costs the memory of
/// one line and is refused at its first line past the bound, never read whole. A line ends at "\n", "\r" or "\r\n".
/// </summary>
public sealed class CommandLines
{
    /// <summary>The most characters a line may hold: far more than any command needs.</summary>
    public const int Longest = 65536;

    private readonly TextReader _reader;
    private readonly StringBuilder _line = new();

    // The last line ended at a "\r": a "\n" right after it ends no other line.
    private bool _afterReturn;

    public CommandLines(TextReader reader) => _reader = reader;

    /// <summary>The number of the line read last (or being read), from 1.</summary>
    public int LineNumber { get; private set; }

    /// <summary>What a refusal of a line past the bound says after where it stands.</summary>
    public static readonly string TooLong = string.Create(CultureInfo.InvariantCulture,
        $"the line runs past {Longest} characters, more than a line of the player's commands may hold (they are one a line); nothing past it is read");

    /// <summary>
    /// The next line, without its line break; null at the end of the text. A line past <see cref="Longest"/> is
    /// refused (<see cref="PlayerCommandException"/>) as soon as it is, with nothing more read.
    /// </summary>
    public string? ReadLine()
    {
        _line.Clear();
        LineNumber++;

        // A character at a time, as the text gives it: a terminal gives a line once it is typed, a pipe what it holds.
        for (var c = _reader.Read(); c >= 0; c = _reader.Read())
        {
            var afterReturn = _afterReturn;
            _afterReturn = c == '\r';
            if (c == '\n' && afterReturn) continue;
            if (c is '\r' or '\n') return _line.ToString();
            if (_line.Length == Longest) throw new PlayerCommandException(TooLong);
            _line.Append((char)c);
        }

        if (_line.Length > 0) return _line.ToString();
        LineNumber--;
        return null;
    }
}

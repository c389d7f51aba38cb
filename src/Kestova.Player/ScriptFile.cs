using System.Runtime.InteropServices;
using System.Text;

namespace Kestova.Player;

/// <summary>
/// A script the player runs, read a line at a time as its commands run (<see cref="CommandLines"/>), or why it
/// cannot be read: one that cannot is refused as one that is not there.
/// </summary>
public sealed class ScriptFile : IDisposable
{
    private readonly StreamReader _reader;
    private readonly CommandLines _lines;
    private readonly string _path;
    private string? _ahead;
    private bool _aheadTaken;

    private ScriptFile(string path, StreamReader reader)
    {
        _path = path;
        _reader = reader;
        _lines = new CommandLines(reader);
    }

    /// <summary>The number of the line read last, from 1.</summary>
    public int LineNumber => _lines.LineNumber;

    /// <summary>
    /// The script opened, its first line read (a pipe given as <c>&lt;(…)</c> too), so that a file that cannot be
    /// read, or that starts with a line past the bound, is refused with the options; null with the refusal when it
    /// cannot be: <c>script not found: FILE</c> where nothing is there (or the name is empty), else with why after it
    /// (a link to nothing, a loop of links, no right to read it, a folder), and <c>FILE:1: …</c> for a first line
    /// past the bound.
    /// </summary>
    public static ScriptFile? Open(string path, out string refusal)
    {
        refusal = "";

        // An empty name (a variable that was not set) names no file.
        if (path.Length == 0)
        {
            refusal = "script not found: ";
            return null;
        }

        ScriptFile? script = null;
        try
        {
            script = new ScriptFile(path, new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true));
            script._ahead = script._lines.ReadLine();
            return script;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            script?.Dispose();
            refusal = $"script not found: {path}" + (Why(path, ex) is { } why ? $" ({why})" : "");
            return null;
        }
        catch (PlayerCommandException ex)
        {
            script?.Dispose();
            refusal = $"{path}:1: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// The next line; null at the end of the script. One past the bound, or a part of the file that cannot be read,
    /// is refused (<see cref="PlayerCommandException"/>) at <see cref="LineNumber"/>.
    /// </summary>
    public string? ReadLine()
    {
        if (!_aheadTaken)
        {
            _aheadTaken = true;
            return _ahead;
        }

        try
        {
            return _lines.ReadLine();
        }
        catch (IOException ex)
        {
            throw new PlayerCommandException($"the script could not be read on ({Why(_path, ex) ?? ex.Message})");
        }
    }

    public void Dispose() => _reader.Dispose();

    private static string? Why(string path, Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => new FileInfo(path).LinkTarget != null ? "it is a link to nothing" : null,
        UnauthorizedAccessException => Directory.Exists(path) ? "it is a folder, not a file" : "Permission denied",

        // The runtime's other errors of a file carry the system's error number.
        _ when OperatingSystem.IsLinux() && ex.HResult is > 0 and < 4096 => Marshal.GetPInvokeErrorMessage(ex.HResult),
        _ => ex.Message.TrimEnd('.'),
    };
}

using System.Buffers;
using System.Text;

namespace Kestova.Player;

/// <summary>
/// The player's arguments as the bytes the system passed it, where it keeps them (/proc/self/cmdline on Linux): the
/// runtime reads each byte of an argument that is not UTF-8 as U+FFFD, so that a path it gives names another file,
/// which only the bytes tell.
/// </summary>
public static class CommandLineBytes
{
    /// <summary>
    /// The bytes of each argument, in order; null where they cannot be had or do not match the arguments (a
    /// command line that the process changed), so that nothing is refused on a guess. `dotnet run`, which runs the
    /// player with its own last arguments handed on as text, hands on each byte that is not UTF-8 as a true U+FFFD:
    /// where an argument holds one and `dotnet run` started the player, its last words are the bytes given, if they
    /// read as the arguments. Any other parent is no launcher of the player's arguments (a shell that runs the player
    /// and then more holds words of its own), and changes nothing.
    /// </summary>
    public static IReadOnlyList<byte[]>? Of(string[] args)
    {
        if (!OperatingSystem.IsLinux() || Tail(CommandLineOf("self"), args) is not { } mine) return null;
        if (!args.Any(arg => arg.Contains('\uFFFD', StringComparison.Ordinal))) return mine;
        return CommandLineOf(Parent()) is { } parent && IsDotnetRun(parent) && Tail(parent, args) is { } given ? given : mine;
    }

    // The .NET host's `run` command: the host's name, then `run`.
    private static bool IsDotnetRun(List<byte[]> words) =>
        words.Count > 1 && Path.GetFileName(Encoding.UTF8.GetString(words[0])) == "dotnet" && words[1].AsSpan().SequenceEqual("run"u8);

    // The last words of a command line when each reads as its argument, as bytes.
    private static List<byte[]>? Tail(List<byte[]>? words, string[] args)
    {
        if (words == null || words.Count < args.Length) return null;
        var tail = words.GetRange(words.Count - args.Length, args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            if (!ReadsAs(tail[i], args[i])) return null;
        }

        return tail;
    }

    /// <summary>
    /// Whether the bytes, decoded as the runtime decodes an argument, read as the text: their UTF-8 as it stands,
    /// and each stretch of bytes that are not UTF-8 as U+FFFD, once or up to once a byte (the runtime's decoder
    /// does not count them as the library's does, so that only the bounds are sure).
    /// </summary>
    internal static bool ReadsAs(ReadOnlySpan<byte> word, string text)
    {
        var at = 0;
        for (var i = 0; i < word.Length;)
        {
            // A run of U+FFFD: those given as such, and the stretches of bytes that are not UTF-8 between them.
            var (least, most, inStretch) = (0, 0, false);
            var rune = default(Rune);
            var length = 0;
            while (i < word.Length)
            {
                var given = Rune.DecodeFromUtf8(word[i..], out rune, out length) == OperationStatus.Done;
                if (given && rune != Rune.ReplacementChar) break;
                least += given || !inStretch ? 1 : 0;
                most += given ? 1 : length;
                inStretch = !given;
                i += length;
            }

            var run = 0;
            while (at + run < text.Length && text[at + run] == '\uFFFD') run++;
            if (run < least || run > most) return false;
            at += run;
            if (i == word.Length) break;

            // The character after the run, which the text must hold as it stands.
            var character = rune.ToString();
            if (string.CompareOrdinal(text, at, character, 0, character.Length) != 0) return false;
            at += character.Length;
            i += length;
        }

        return at == text.Length;
    }

    // The words of a process's command line (each ends with a zero byte), or null when it cannot be read.
    private static List<byte[]>? CommandLineOf(string? process)
    {
        if (process == null) return null;
        try
        {
            return Split(File.ReadAllBytes($"/proc/{process}/cmdline"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The process that started this one: the fourth field of its status line, past the name in brackets.
    private static string? Parent()
    {
        try
        {
            var status = File.ReadAllText("/proc/self/stat");
            return status[(status.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, var parent, ..] ? parent : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The bytes as text, each byte that is not UTF-8 shown as its escape (<c>save\xFF</c>).</summary>
    public static string Shown(byte[] bytes)
    {
        var text = new StringBuilder();
        for (var at = 0; at < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes.AsSpan(at), out var rune, out var length) == OperationStatus.Done)
            {
                text.Append(rune.ToString());
                at += length;
            }
            else text.Append(FormattableString.Invariant($"\\x{bytes[at++]:X2}"));
        }

        return text.ToString();
    }

    private static List<byte[]> Split(byte[] all)
    {
        var words = new List<byte[]>();
        for (var start = 0; start < all.Length;)
        {
            var end = Array.IndexOf(all, (byte)0, start);
            if (end < 0) end = all.Length;
            words.Add(all[start..end]);
            start = end + 1;
        }

        return words;
    }
}

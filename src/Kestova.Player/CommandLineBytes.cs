using System.Text;
using System.Text.Unicode;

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
    /// command line that the process changed), so that nothing is refused on a guess. A launcher that runs the
    /// player with its own arguments as text (`dotnet run`) hands on each byte that is not UTF-8 as a true U+FFFD,
    /// so where an argument holds one, the launcher's bytes for it are the ones given (<see cref="GivenTo"/>).
    /// </summary>
    public static IReadOnlyList<byte[]>? Of(string[] args)
    {
        if (!OperatingSystem.IsLinux() || Tail(CommandLineOf("self"), args) is not { } mine) return null;
        return args.Any(arg => arg.Contains('\uFFFD', StringComparison.Ordinal)) ? GivenTo(args, mine, CommandLineOf(Launcher())) : mine;
    }

    /// <summary>
    /// The bytes the arguments were given in: the launcher's last ones where they read as the arguments, each byte
    /// that is not UTF-8 as U+FFFD (it passed them on as text), else the process's own.
    /// </summary>
    public static IReadOnlyList<byte[]> GivenTo(string[] args, IReadOnlyList<byte[]> own, List<byte[]>? launcher) => Tail(launcher, args) ?? own;

    // The last words of a command line when they are the arguments, as bytes: each that is UTF-8 reads as its
    // argument, and each that is not holds U+FFFD where its argument does.
    private static List<byte[]>? Tail(List<byte[]>? words, string[] args)
    {
        if (words == null || words.Count < args.Length) return null;
        var tail = words.GetRange(words.Count - args.Length, args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var reads = Utf8.IsValid(tail[i]) ? Encoding.UTF8.GetString(tail[i]) == args[i] : args[i].Contains('\uFFFD', StringComparison.Ordinal);
            if (!reads) return null;
        }

        return tail;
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
    private static string? Launcher()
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
            if (Rune.DecodeFromUtf8(bytes.AsSpan(at), out var rune, out var length) == System.Buffers.OperationStatus.Done)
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

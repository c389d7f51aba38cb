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
    private const string CommandLine = "/proc/self/cmdline";

    /// <summary>
    /// The bytes of each argument, in order; null where they cannot be had or do not match the arguments (a
    /// command line that the process changed), so that nothing is refused on a guess.
    /// </summary>
    public static IReadOnlyList<byte[]>? Of(string[] args)
    {
        if (!OperatingSystem.IsLinux()) return null;
        byte[] all;
        try
        {
            all = File.ReadAllBytes(CommandLine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Each argument ends with a zero byte; the program and the runtime's own come before the player's.
        var words = Split(all);
        if (words.Count < args.Length) return null;
        var mine = words.GetRange(words.Count - args.Length, args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var matches = Utf8.IsValid(mine[i]) ? Encoding.UTF8.GetString(mine[i]) == args[i] : args[i].Contains('\uFFFD', StringComparison.Ordinal);
            if (!matches) return null;
        }

        return mine;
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

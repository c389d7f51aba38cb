using System.Globalization;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// Who holds the lock (flock) of a file, as the system's list of locks (/proc/locks) tells it: each holder's process,
/// whose owner is the owner of its folder under /proc. A lock that only another user's processes hold is no player of
/// this user's; one whose holders the list does not show in whole (it cannot be read, or it names no holder, or one
/// whose process this one cannot see: a process of another pid namespace, or a /proc that hides other processes) may
/// be one, and is told as such.
/// </summary>
internal static class LockHolders
{
    public enum Answer
    {
        /// <summary>A process of the user this one acts as holds it.</summary>
        ThisUser,

        /// <summary>Every holder is seen, and each is another user's.</summary>
        OthersOnly,

        /// <summary>Who holds it cannot be told.</summary>
        Untold,
    }

    /// <summary>
    /// Who holds a flock of the file a statx answer (with its inode) is of; where that is <see cref="Answer.Untold"/>,
    /// why, in <paramref name="untold"/>.
    /// </summary>
    public static Answer Of(byte[] statxAnswer, out string untold)
    {
        untold = "";
        var (major, minor) = (BitConverter.ToUInt32(statxAnswer, DeviceOffset), BitConverter.ToUInt32(statxAnswer, DeviceOffset + 4));
        var inode = BitConverter.ToUInt64(statxAnswer, InodeOffset);
        if (List(out var unread) is not { } list)
        {
            untold = $"the system's list of locks, /proc/locks, cannot be read ({unread})";
            return Answer.Untold;
        }

        var (seen, unseen) = (false, false);
        foreach (var line in list.Split('\n'))
        {
            // "1: FLOCK  ADVISORY  WRITE 2567 fe:00:835586 0 EOF"; a waiter's line has "->" after its number.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1] != "FLOCK") continue;
            var file = fields[5].Split(':');
            if (file.Length != 3 || !uint.TryParse(file[0], NumberStyles.HexNumber, null, out var fileMajor) ||
                !uint.TryParse(file[1], NumberStyles.HexNumber, null, out var fileMinor) || !ulong.TryParse(file[2], out var fileInode)) continue;
            if ((fileMajor, fileMinor, fileInode) != (major, minor, inode)) continue;

            // A holder the list gives no process for (0), or whose process cannot be looked at, is not seen.
            var holder = new byte[256];
            if (!int.TryParse(fields[4], out var pid) || pid <= 0 || StatX(WorkingFolder, $"/proc/{pid}", 0, TypeModeAndOwner, holder) != 0)
            {
                unseen = true;
                continue;
            }

            if (BitConverter.ToUInt32(holder, OwnerOffset) == EffectiveUser()) return Answer.ThisUser;
            seen = true;
        }

        if (seen && !unseen) return Answer.OthersOnly;
        untold = "the system's list of locks, /proc/locks, names no holder of it whose process this one can see (as of a process in another pid namespace)";
        return Answer.Untold;
    }

    // The system's own list, which tells no length (it reads to its end), or null, with why, where there is none to read.
    private static string? List(out string unread)
    {
        unread = "";
        try
        {
            return File.ReadAllText("/proc/locks");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unread = ex.Message.TrimEnd('.');
            return null;
        }
    }
}

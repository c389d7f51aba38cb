using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// Who holds the lock (flock) of a file, as the system's list of locks (/proc/locks) tells it: each holder's process,
/// whose owner is the owner of its folder under /proc. A lock that only another user's processes hold is no player of
/// this user's.
/// </summary>
internal static class LockHolders
{
    /// <summary>
    /// Whether a process of the user this one acts as holds a flock of the file a statx answer (with its inode) is of;
    /// false where the list cannot be read or names no holder this process can see.
    /// </summary>
    public static bool AnyOfThisUser(byte[] statxAnswer)
    {
        var (major, minor) = (BitConverter.ToUInt32(statxAnswer, DeviceOffset), BitConverter.ToUInt32(statxAnswer, DeviceOffset + 4));
        var inode = BitConverter.ToUInt64(statxAnswer, InodeOffset);
        if (List() is not { } list) return false;
        foreach (var line in list.Split('\n'))
        {
            // "1: FLOCK  ADVISORY  WRITE 2567 fe:00:835586 0 EOF"; a waiter's line has "->" after its number.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1] != "FLOCK" || !int.TryParse(fields[4], out var pid) || pid <= 0) continue;
            var file = fields[5].Split(':');
            if (file.Length != 3 || !uint.TryParse(file[0], System.Globalization.NumberStyles.HexNumber, null, out var fileMajor) ||
                !uint.TryParse(file[1], System.Globalization.NumberStyles.HexNumber, null, out var fileMinor) || !ulong.TryParse(file[2], out var fileInode)) continue;
            if ((fileMajor, fileMinor, fileInode) != (major, minor, inode)) continue;
            var holder = new byte[256];
            if (StatX(WorkingFolder, $"/proc/{pid}", 0, TypeModeAndOwner, holder) == 0 && BitConverter.ToUInt32(holder, OwnerOffset) == EffectiveUser()) return true;
        }

        return false;
    }

    // The system's own list, which tells no length (it reads to its end), or null where there is none to read.
    private static string? List()
    {
        try
        {
            return File.ReadAllText("/proc/locks");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

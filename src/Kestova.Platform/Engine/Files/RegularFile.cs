using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// The one way a file the game takes is read: opened once, so that a named pipe cannot hold the open (O_NONBLOCK)
/// and a terminal is not taken over; what was opened is then asked what it is and how long, and only a regular file
/// within the bound is read, no more than that length even if it grows meanwhile.
/// </summary>
public static class RegularFile
{
    // O_NONBLOCK of the systems that are not Linux and have one the game knows.
    private const int OtherNonBlocking = 0x4;

    /// <summary>The bytes of the regular file at the path, links followed; refused with why, or neither when nothing is there.</summary>
    public static FileRead Read(string path, long maxLength) =>
        LinuxFileCalls.LookAvailable ? ReadAt(WorkingFolder, ((EntryName)path).Terminated, 0, maxLength)
        : ReadElsewhere(path, maxLength);

    /// <summary>The same, by a name in an open folder, with the open's further flags (O_NOFOLLOW, which refuses a link as one).</summary>
    internal static FileRead ReadAt(SafeFileHandle folder, byte[] terminatedName, int flags, long maxLength)
    {
        var opened = OpenAt(folder, terminatedName, ReadOnly | flags | NonBlocking | NoTerminal | CloseOnExec, 0);
        if (opened < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error == NoSuchFile ? default
                : error == TooManyLinks && flags != 0 ? FileRead.NotAFile(FileKind.Link)
                : FileRead.Refused($"it could not be opened ({Marshal.GetPInvokeErrorMessage(error)})");
        }

        using var file = new SafeFileHandle(opened, ownsHandle: true);
        var answer = new byte[256];
        if (StatX(file, string.Empty, EmptyPath, TypeAndSize, answer) != 0) return FileRead.Refused($"it could not be looked at ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        var length = (long)BitConverter.ToUInt64(answer, SizeOffset);
        return FileRead.Judge(FileKind.TypeOf(answer), length, maxLength) ?? ReadWhole(file, length);
    }

    /// <summary>
    /// Where statx cannot be asked. A folder on Windows holds only files, folders and links, which .NET tells apart;
    /// elsewhere the file is opened without waiting and taken as a file only when it can be sought, as a named pipe,
    /// a socket or a terminal cannot. A system whose flag for that is not known here reads nothing.
    /// </summary>
    internal static FileRead ReadElsewhere(string path, long maxLength)
    {
        if (!File.Exists(path)) return Directory.Exists(path) ? FileRead.Refused("it is a folder, not a file") : default;
        SafeFileHandle file;
        if (OperatingSystem.IsWindows()) file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        else
        {
            int? nonBlocking = OperatingSystem.IsLinux() ? NonBlocking : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? OtherNonBlocking : null;
            if (nonBlocking == null) return FileRead.Refused("it cannot be opened here without the risk that the open waits");
            var opened = OpenPath(path, ReadOnly | nonBlocking.Value);
            if (opened < 0) return FileRead.Refused($"it could not be opened ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            file = new SafeFileHandle(opened, ownsHandle: true);
        }

        using (file)
        {
            using var stream = new FileStream(file, FileAccess.Read, 1);
            if ((File.GetAttributes(file) & FileAttributes.Directory) != 0) return FileRead.Refused("it is a folder, not a file");
            if (!stream.CanSeek) return FileRead.Refused("it is something other than a file");
            return FileRead.Judge(FileKind.Regular, stream.Length, maxLength) ?? ReadWhole(file, stream.Length);
        }
    }

    private static FileRead ReadWhole(SafeFileHandle file, long length)
    {
        var bytes = new byte[length];
        var read = 0;
        while (read < bytes.Length && RandomAccess.Read(file, bytes.AsSpan(read), read) is var got and > 0) read += got;
        return new FileRead(read == bytes.Length ? bytes : bytes[..read], null);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

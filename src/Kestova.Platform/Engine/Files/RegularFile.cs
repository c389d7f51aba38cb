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
    public static FileRead Read(string path, long maxLength) => ReadOpened(Open(path, out var length, out var refused), length, refused, maxLength);

    /// <summary>
    /// The regular file at the path, links followed, opened once to be read and judged by what was opened, with its
    /// length then; else null, with why it is not (<paramref name="refused"/>: both null when nothing is there).
    /// </summary>
    public static SafeFileHandle? Open(string path, out long length, out FileRead refused) =>
        LookAvailable ? OpenAt(WorkingFolder, ((EntryName)path).Terminated, 0, out length, out refused) : OpenElsewhere(path, out length, out refused);

    /// <summary>The first bytes of the regular file at the path, up to <paramref name="count"/>, and its length, as <see cref="Open"/> opens it; refused with why when it is no regular file.</summary>
    public static FileRead ReadStart(string path, int count, out long length)
    {
        using var file = Open(path, out length, out var refused);
        return file == null ? refused : ReadWhole(file, Math.Min(length, count));
    }

    /// <summary>The same as <see cref="Read"/>, by a name in an open folder, with the open's further flags (O_NOFOLLOW, which refuses a link as one).</summary>
    internal static FileRead ReadAt(SafeFileHandle folder, byte[] terminatedName, int flags, long maxLength) =>
        ReadOpened(OpenAt(folder, terminatedName, flags, out var length, out var refused), length, refused, maxLength);

    /// <summary>The same as <see cref="Read"/>, where statx cannot be asked (<see cref="OpenElsewhere"/>).</summary>
    internal static FileRead ReadElsewhere(string path, long maxLength) =>
        ReadOpened(OpenElsewhere(path, out var length, out var refused), length, refused, maxLength);

    // The bytes of a file as opened, within the bound, and closed after; the refusal when none was opened.
    private static FileRead ReadOpened(SafeFileHandle? file, long length, FileRead refused, long maxLength)
    {
        using (file) return file == null ? refused : FileRead.Judge(FileKind.Regular, length, maxLength) ?? ReadWhole(file, length);
    }

    // Opened so that a named pipe cannot hold the open and a terminal is not taken over, then asked what it is.
    private static SafeFileHandle? OpenAt(SafeFileHandle folder, byte[] terminatedName, int flags, out long length, out FileRead refused)
    {
        length = 0;
        refused = default;
        var opened = LinuxFileCalls.OpenAt(folder, terminatedName, ReadOnly | flags | NonBlocking | NoTerminal | CloseOnExec, 0);
        if (opened < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            refused = error == NoSuchFile ? default
                : error == TooManyLinks && flags != 0 ? FileRead.NotAFile(FileKind.Link)
                : CannotOpen(error);
            return null;
        }

        var file = new SafeFileHandle(opened, ownsHandle: true);
        var answer = new byte[256];
        if (StatX(file, string.Empty, EmptyPath, TypeAndSize, answer) != 0) refused = FileRead.Refused($"it could not be looked at ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        else if (FileKind.TypeOf(answer) != FileKind.Regular) refused = FileRead.NotAFile(FileKind.TypeOf(answer));
        else
        {
            length = (long)BitConverter.ToUInt64(answer, SizeOffset);
            return file;
        }

        file.Dispose();
        return null;
    }

    /// <summary>
    /// Where statx cannot be asked. A folder on Windows holds only files, folders and links, which .NET tells apart;
    /// elsewhere the file is opened without waiting and taken as a file only when it can be sought, as a named pipe,
    /// a socket or a terminal cannot. A system whose flag for that is not known here opens nothing.
    /// </summary>
    private static SafeFileHandle? OpenElsewhere(string path, out long length, out FileRead refused)
    {
        length = 0;
        refused = default;
        if (!File.Exists(path))
        {
            if (Directory.Exists(path)) refused = FileRead.Refused("it is a folder, not a file");
            return null;
        }

        SafeFileHandle file;
        if (OperatingSystem.IsWindows()) file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        else
        {
            int? nonBlocking = OperatingSystem.IsLinux() ? NonBlocking : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? OtherNonBlocking : null;
            if (nonBlocking == null)
            {
                refused = FileRead.Refused("it cannot be opened here without the risk that the open waits");
                return null;
            }

            var opened = OpenPath(path, ReadOnly | nonBlocking.Value);
            if (opened < 0)
            {
                refused = CannotOpen(Marshal.GetLastPInvokeError());
                return null;
            }

            file = new SafeFileHandle(opened, ownsHandle: true);
        }

        // Asked through a stream that leaves the handle open: the handle is what is given.
        using (var stream = new FileStream(new SafeFileHandle(file.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 1))
        {
            if ((File.GetAttributes(file) & FileAttributes.Directory) != 0) refused = FileRead.Refused("it is a folder, not a file");
            else if (!stream.CanSeek) refused = FileRead.Refused("it is something other than a file");
            else length = stream.Length;
        }

        if (refused.Refusal == null) return file;
        file.Dispose();
        return null;
    }

    // A file that could not be opened: one this user may not open is told as such (NotAllowed).
    private static FileRead CannotOpen(int error) =>
        FileRead.Refused($"it could not be opened ({Marshal.GetPInvokeErrorMessage(error)})") with { NotAllowed = error is LinuxFileCalls.NotAllowed or NotPermitted };

    private static FileRead ReadWhole(SafeFileHandle file, long length)
    {
        var bytes = new byte[length];
        var read = ReadFully(file, bytes, 0);
        return new FileRead(read == bytes.Length ? bytes : bytes[..read], null);
    }

    /// <summary>Reads the file from the offset until the span is full or the file ends: how many bytes were read, fewer only where it ended.</summary>
    internal static int ReadFully(SafeFileHandle file, Span<byte> into, long offset)
    {
        var read = 0;
        while (read < into.Length && RandomAccess.Read(file, into[read..], offset + read) is var got and > 0) read += got;
        return read;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

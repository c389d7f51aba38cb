using System.Runtime.InteropServices;
using System.Text;
using Kestova.Platform.Engine.Preferences;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Preferences.LinuxFileCalls;

namespace Kestova.Platform.Framework.Resources;

/// <summary>A folder held open by the system, and every act on its entries relative to that handle.</summary>
internal sealed class LinuxFolderHandle : FolderHandle
{
    // The rights a new folder or file asks for (0777, and 0666 for a file, without the run bits), less the process's umask.
    private const int AnyoneMay = 0x1FF;
    private const int Run = 0x49;

    private readonly SafeFileHandle _handle;

    private LinuxFolderHandle(SafeFileHandle handle, string path)
        : base(path) => _handle = handle;

    private static int FolderFlags => ReadOnly | OpenFlags!.Value.Folder | CloseOnExec;

    private static int NoFollowFlag => OpenFlags!.Value.NoFollow;

    public static FolderHandle? OpenByPath(string path)
    {
        var handle = Open(WorkingFolder, path, FolderFlags, 0);
        if (handle != null) return new LinuxFolderHandle(handle, path);
        var error = Marshal.GetLastPInvokeError();
        return error is NoSuchFile or NotAFolder ? null : throw Failure(path, "opened", error);
    }

    public override int KindOf(string name)
    {
        var answer = new byte[256];
        if (StatX(_handle, name, NoFollow, TypeOnly, answer) == 0) return FileKind.TypeOf(answer);
        var error = Marshal.GetLastPInvokeError();
        return error == NoSuchFile ? 0 : throw Failure(PathOf(name), "looked at", error);
    }

    public override FolderHandle? OpenFolder(string name)
    {
        // A link is refused (O_NOFOLLOW), and so is anything that is no folder (O_DIRECTORY).
        var handle = Open(_handle, name, FolderFlags | NoFollowFlag, 0);
        if (handle != null) return new LinuxFolderHandle(handle, PathOf(name));
        var error = Marshal.GetLastPInvokeError();
        return error is NoSuchFile or NotAFolder or TooManyLinks ? null : throw Failure(PathOf(name), "opened", error);
    }

    public override bool MakeFolder(string name)
    {
        if (MakeFolderAt(_handle, name, AnyoneMay) == 0) return true;
        var error = Marshal.GetLastPInvokeError();
        return error == AlreadyThere ? false : throw Failure(PathOf(name), "made a folder", error);
    }

    public override void Remove(string name)
    {
        if (RemoveAt(_handle, name, 0) != 0) throw Failure(PathOf(name), "removed");
    }

    public override void RemoveEmptyFolder(string name)
    {
        if (RemoveAt(_handle, name, RemoveFolderFlag) != 0) throw Failure(PathOf(name), "removed");
    }

    public override void CreateNew(string name, byte[] bytes)
    {
        using var file = Open(_handle, name, WriteOnly | Create | Exclusive | NoFollowFlag | CloseOnExec, AnyoneMay & ~Run)
            ?? throw Failure(PathOf(name), "created");
        RandomAccess.Write(file, bytes, 0);
    }

    public override void Move(string from, string to)
    {
        if (RenameAt(_handle, from, _handle, to) != 0) throw Failure(PathOf(to), $"moved into place from {from}");
    }

    public override List<string> List()
    {
        var names = new List<string>();
        var buffer = new byte[32 * 1024];
        while (true)
        {
            var filled = ReadEntries(_handle, buffer, (nuint)buffer.Length);
            if (filled < 0) throw Failure(Path, "listed");
            if (filled == 0) return names;
            for (var at = 0; at < filled;)
            {
                var recordLength = BitConverter.ToUInt16(buffer, at + 16);
                var nameStart = at + 19;
                var name = Encoding.UTF8.GetString(buffer, nameStart, Array.IndexOf(buffer, (byte)0, nameStart) - nameStart);
                if (name is not "." and not "..") names.Add(name);
                at += recordLength;
            }
        }
    }

    public override FileRead Read(string name, long maxLength)
    {
        // O_NONBLOCK: a named pipe renamed in after the look is opened without waiting for a writer, and then refused.
        using var file = Open(_handle, name, ReadOnly | NoFollowFlag | NonBlocking | NoTerminal | CloseOnExec, 0);
        if (file == null)
        {
            var error = Marshal.GetLastPInvokeError();
            return error == NoSuchFile ? default
                : error == TooManyLinks ? FileRead.Refused($"{PathOf(name)} is a link, which the resource update never follows")
                : FileRead.Refused($"it could not be opened ({Marshal.GetPInvokeErrorMessage(error)})");
        }

        var answer = new byte[256];
        if (StatX(file, string.Empty, EmptyPath, TypeAndSize, answer) != 0) return FileRead.Refused($"it could not be looked at ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        var length = (long)BitConverter.ToUInt64(answer, SizeOffset);
        if (NotReadable(FileKind.TypeOf(answer), length, maxLength) is { } refusal) return FileRead.Refused(refusal);
        var bytes = new byte[length];
        var read = 0;
        while (read < bytes.Length && RandomAccess.Read(file, bytes.AsSpan(read), read) is var got and > 0) read += got;
        return new FileRead(read == bytes.Length ? bytes : bytes[..read], null);
    }

    public override void Dispose() => _handle.Dispose();

    // The opened file or folder, or null with the error left to read.
    private static SafeFileHandle? Open(SafeFileHandle folder, string name, int flags, int mode)
    {
        var handle = OpenAt(folder, name, flags, mode);
        return handle < 0 ? null : new SafeFileHandle(handle, ownsHandle: true);
    }
}

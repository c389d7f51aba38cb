using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Kestova.Platform.Engine.Files.LinuxFileCalls;

namespace Kestova.Platform.Engine.Files;

/// <summary>A folder held open by the system, and every act on its entries relative to that handle.</summary>
internal sealed partial class LinuxFolderHandle : FolderHandle
{
    // Only the owner may read, write and enter: 0700.
    private const int OwnerAlone = 0x1C0;
    private const int Run = 0x49;

    private readonly SafeFileHandle _handle;

    internal LinuxFolderHandle(SafeFileHandle handle, string path)
        : base(path) => _handle = handle;

    private static int FolderFlags => ReadOnly | OpenFlags!.Value.Folder | CloseOnExec;

    private static int NoFollowFlag => OpenFlags!.Value.NoFollow;

    /// <summary>
    /// A path to the folder's entry that the system resolves through this handle, wherever the folder has been
    /// moved: a program that takes only a path (SQLite) reaches this very folder by it.
    /// </summary>
    public string ThroughHandle(string name) => $"/proc/self/fd/{_handle.DangerousGetHandle()}/{name}";

    /// <summary>Whether the folder at the path, reached through no link, is this one.</summary>
    public bool IsAt(string path)
    {
        var (here, there) = (new byte[256], new byte[256]);
        return StatX(_handle, string.Empty, EmptyPath, Identity, here) == 0 && StatX(WorkingFolder, path, NoFollow, Identity, there) == 0 && SameEntry(here, there);
    }

    public static FolderHandle? OpenByPath(string path)
    {
        var handle = Open(WorkingFolder, path, FolderFlags, 0);
        if (handle != null) return new LinuxFolderHandle(handle, path);
        var error = Marshal.GetLastPInvokeError();
        return error is NoSuchFile or NotAFolder ? null : throw Failure(path, "opened", error);
    }

    public static FolderHandle? EnterByPath(string path)
    {
        // The "." in it is reached only by entering it, and O_PATH asks for no right to read it.
        var handle = Open(WorkingFolder, System.IO.Path.Join(path, "."), PathOnly | OpenFlags!.Value.Folder | CloseOnExec, 0);
        return handle == null ? null : new LinuxFolderHandle(handle, path);
    }

    public override FolderRights Rights() => FolderRights.Ask(_handle, string.Empty, EmptyPath, Path);

    public override FolderRights? FileRights(EntryName name)
    {
        // Opened as it stands (O_PATH, no link followed), and asked of what was opened.
        var opened = OpenAt(_handle, name.Terminated, PathOnly | NoFollowFlag | CloseOnExec, 0);
        if (opened < 0) return Marshal.GetLastPInvokeError() is var error && error == NoSuchFile ? null : throw Failure(PathOf(name), "opened", error);
        using var entry = new SafeFileHandle(opened, ownsHandle: true);
        var rights = FolderRights.Ask(entry, string.Empty, EmptyPath, PathOf(name));
        return rights.Type == FileKind.Regular ? rights : null;
    }

    public override int KindOf(EntryName name)
    {
        var answer = new byte[256];
        if (StatX(_handle, name.Terminated, NoFollow, TypeOnly, answer) == 0) return FileKind.TypeOf(answer);
        var error = Marshal.GetLastPInvokeError();
        return error == NoSuchFile ? 0 : throw Failure(PathOf(name), "looked at", error);
    }

    public override FolderHandle? OpenFolder(EntryName name)
    {
        // A link is refused (O_NOFOLLOW), and so is anything that is no folder (O_DIRECTORY).
        var handle = Open(_handle, name, FolderFlags | NoFollowFlag, 0);
        if (handle != null) return new LinuxFolderHandle(handle, PathOf(name));
        var error = Marshal.GetLastPInvokeError();
        return error is NoSuchFile or NotAFolder or TooManyLinks ? null : throw Failure(PathOf(name), "opened", error);
    }

    public override bool MakeFolder(string name) => MakeFolder(name, AnyoneMay);

    /// <summary>Makes a folder at the name that only this user may enter; false when something already stands there.</summary>
    public bool MakeOwnFolder(string name) => MakeFolder(name, OwnerAlone);

    /// <summary>
    /// Whether the folder, as opened, belongs to the user the process acts as, and no one else may read, write or
    /// enter it (its rights are 0700). What a process of another user made or can change is never the game's own.
    /// </summary>
    public bool IsOwnAlone() => Rights() is { OwnedByThisUser: true, Rights: OwnerAlone };

    /// <summary>Sets the folder's rights to 0700, asked of the handle: a umask may have left the owner fewer.</summary>
    public void KeepToOwner()
    {
        if (ChangeMode(_handle, OwnerAlone) != 0) throw Failure(Path, "kept to its owner");
    }

    public override void Remove(EntryName name)
    {
        if (RemoveAt(_handle, name.Terminated, 0) != 0) throw Failure(PathOf(name), "removed");
    }

    public override void RemoveEmptyFolder(EntryName name)
    {
        if (RemoveAt(_handle, name.Terminated, RemoveFolderFlag) != 0) throw Failure(PathOf(name), "removed");
    }

    public override void CreateNew(string name, Stream from)
    {
        using var file = Open(_handle, name, WriteOnly | Create | Exclusive | NoFollowFlag | CloseOnExec, AnyoneMay & ~Run)
            ?? throw Failure(PathOf(name), "created");
        var buffer = new byte[81920];
        long at = 0;
        for (int read; (read = from.Read(buffer)) > 0; at += read) RandomAccess.Write(file, buffer.AsSpan(0, read), at);
    }

    public override void Move(string from, string to)
    {
        if (RenameAt(_handle, from, _handle, to) != 0) throw Failure(PathOf(to), $"moved into place from {from}");
    }

    public override List<EntryName> List()
    {
        var names = new List<EntryName>();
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
                var name = buffer[nameStart..Array.IndexOf(buffer, (byte)0, nameStart)];
                if (name is not [(byte)'.'] and not [(byte)'.', (byte)'.']) names.Add(new EntryName(name));
                at += recordLength;
            }
        }
    }

    public override FileRead Read(EntryName name, long maxLength) =>
        RegularFile.ReadAt(_handle, name.Terminated, NoFollowFlag, maxLength);

    public override void Dispose() => _handle.Dispose();

    private bool MakeFolder(string name, int mode)
    {
        if (MakeFolderAt(_handle, name, mode) == 0) return true;
        var error = Marshal.GetLastPInvokeError();
        return error == AlreadyThere ? false : throw Failure(PathOf(name), "made a folder", error);
    }

    // Whether two statx answers (with their inodes) are of one entry.
    private static bool SameEntry(byte[] one, byte[] other) =>
        one.AsSpan(InodeOffset, 8).SequenceEqual(other.AsSpan(InodeOffset, 8)) && one.AsSpan(DeviceOffset, 8).SequenceEqual(other.AsSpan(DeviceOffset, 8));

    // The opened file or folder, or null with the error left to read.
    private static SafeFileHandle? Open(SafeFileHandle folder, EntryName name, int flags, int mode)
    {
        var handle = OpenAt(folder, name.Terminated, flags, mode);
        return handle < 0 ? null : new SafeFileHandle(handle, ownsHandle: true);
    }
}

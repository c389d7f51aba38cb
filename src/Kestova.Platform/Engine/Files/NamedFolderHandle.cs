using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A folder known by its path, where the system gives no folder handles: each act is done by the entry's path,
/// right after a look at that entry that follows no link (statx where the system has it, else what .NET tells). A
/// file is read as <see cref="RegularFile"/> reads one, so that what is no file is refused, never waited on. That
/// holds against every link that stands before an act, though not against one renamed in between the look and the
/// act, and a name whose bytes are no UTF-8 cannot be named here at all.
/// </summary>
internal sealed class NamedFolderHandle : FolderHandle
{
    private NamedFolderHandle(string path)
        : base(path)
    {
    }

    public static FolderHandle? OpenByPath(string path) => Directory.Exists(path) ? new NamedFolderHandle(path) : null;

    public override FolderRights Rights() => RightsAt(Path, FileKind.Folder, 0);

    public override FolderRights? FileRights(EntryName name) => KindOf(name) == FileKind.Regular ? RightsAt(PathOf(name), FileKind.Regular, LinuxFileCalls.NoFollow) : null;

    private static FolderRights RightsAt(string path, int type, int flags)
    {
        if (LinuxFileCalls.LookAvailable) return FolderRights.Ask(LinuxFileCalls.WorkingFolder, path, flags, path);

        // .NET tells no owner; Windows keeps no mode.
        return new FolderRights(type, null, null, OperatingSystem.IsWindows() ? null : (int)File.GetUnixFileMode(path));
    }

    public override TakenLock TakeLock(string name)
    {
        var type = KindOf(name);
        if (type is not (0 or FileKind.Regular)) return TakenLock.Refused($"it is {FileKind.Name(type)}, not a file");
        SafeFileHandle file;
        try
        {
            // FileShare.None locks the file (flock, exclusive, on Unix) for as long as the handle is held.
            file = OpenLocked(PathOf(name), FileMode.OpenOrCreate);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return IsHeld(PathOf(name)) ? TakenLock.Held : TakenLock.Refused(ex.Message.TrimEnd('.'));
        }

        if (!OpenToOthers(file)) return new TakenLock(file, false, null);
        using (file) return Replace(name);
    }

    public override int KindOf(EntryName name)
    {
        var (type, error) = FileKind.Examine(PathOf(name), followLinks: false);
        return error == 0 ? type : error == LinuxFileCalls.NoSuchFile ? 0 : throw LinuxFileCalls.Failure(PathOf(name), "looked at", error);
    }

    public override FolderHandle? OpenFolder(EntryName name) => KindOf(name) == FileKind.Folder ? new NamedFolderHandle(PathOf(name)) : null;

    public override bool MakeFolder(string name)
    {
        if (KindOf(name) != 0) return false;
        Directory.CreateDirectory(PathOf(name));
        return true;
    }

    public override void Remove(EntryName name)
    {
        if (KindOf(name) == FileKind.Folder) throw new IOException($"{PathOf(name)} is a folder.");
        File.Delete(PathOf(name));
    }

    public override void RemoveEmptyFolder(EntryName name) => Directory.Delete(PathOf(name));

    public override void CreateNew(string name, Stream from)
    {
        using var stream = new FileStream(PathOf(name), FileMode.CreateNew, FileAccess.Write);
        from.CopyTo(stream);
    }

    public override void Move(string from, string to) => File.Move(PathOf(from), PathOf(to), overwrite: true);

    public override List<EntryName> List() => Directory.EnumerateFileSystemEntries(Path).Select(entry => (EntryName)System.IO.Path.GetFileName(entry)).ToList();

    public override FileRead Read(EntryName name, long maxLength)
    {
        var type = KindOf(name);
        if (type == 0) return default;
        if (type != FileKind.Regular) return FileRead.NotAFile(type);
        return LinuxFileCalls.LookAvailable
            ? RegularFile.ReadAt(LinuxFileCalls.WorkingFolder, ((EntryName)PathOf(name)).Terminated, LinuxFileCalls.OpenFlags?.NoFollow ?? 0, maxLength)
            : RegularFile.ReadElsewhere(PathOf(name), maxLength);
    }

    public override void Dispose()
    {
    }

    /// <summary>
    /// Where others could open the lock file, a new one, this user's alone from the moment it is made, locked, at the
    /// name plus <see cref="FolderHandle.ReplacementSuffix"/> and moved over it, as the old one stays locked: no handle
    /// opened before holds it. One that a replacement killed midway left there is made anew; one that another open
    /// holds is another player's, replacing it now.
    /// </summary>
    private TakenLock Replace(string name)
    {
        var replacement = PathOf(name + ReplacementSuffix);
        SafeFileHandle file;
        try
        {
            file = OpenLocked(replacement, FileMode.CreateNew);
        }
        catch (IOException) when (KindOf(name + ReplacementSuffix) == FileKind.Regular)
        {
            if (IsHeld(replacement)) return TakenLock.Held;
            try
            {
                File.Delete(replacement);
                file = OpenLocked(replacement, FileMode.CreateNew);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return NotMade(replacement, ex);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return NotMade(replacement, ex);
        }

        try
        {
            File.Move(replacement, PathOf(name), overwrite: true);
            return new TakenLock(file, false, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            return TakenLock.Refused(ex.Message.TrimEnd('.'));
        }
    }

    private static TakenLock NotMade(string replacement, Exception ex) => TakenLock.Refused($"its replacement {replacement} could not be made ({ex.Message.TrimEnd('.')})");

    // The file opened to be read, and locked for as long as it is held; made with FileMode.CreateNew or OpenOrCreate
    // where nothing stands, this user's alone (0600) from the moment it is there, where the system keeps modes.
    private static SafeFileHandle OpenLocked(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = mode == FileMode.CreateNew ? FileAccess.Write : FileAccess.Read, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options).SafeFileHandle;
    }

    // Whether another user could have opened the file: its group or others may read or write it, or, where the
    // system tells the owner, another user owns it. Windows keeps no such modes.
    private static bool OpenToOthers(SafeFileHandle file)
    {
        if (OperatingSystem.IsWindows()) return false;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(file) & others) != 0 ||
            (LinuxFileCalls.LookAvailable && FolderRights.Ask(file, string.Empty, LinuxFileCalls.EmptyPath, "the lock file").OwnedByThisUser == false);
    }

    /// <summary>Whether the file could not be opened because another open holds its lock, rather than for another reason.</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}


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

    public override FolderRights Rights()
    {
        if (LinuxFileCalls.LookAvailable) return FolderRights.Ask(LinuxFileCalls.WorkingFolder, Path, 0, Path);

        // .NET tells no owner; Windows keeps no mode.
        return new FolderRights(FileKind.Folder, null, null, OperatingSystem.IsWindows() ? null : (int)File.GetUnixFileMode(Path));
    }

    public override TakenLock TakeLock(string name)
    {
        var type = KindOf(name);
        if (type is not (0 or FileKind.Regular)) return TakenLock.Refused($"it is {FileKind.Name(type)}, not a file");
        try
        {
            // FileShare.None locks the file (flock, exclusive, on Unix) for as long as the handle is held; taken, it is
            // made this user's alone (0600) where the system keeps modes and this user owns it.
            var file = File.OpenHandle(PathOf(name), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            MakePrivate(file);
            return new TakenLock(file, false, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return IsHeld(PathOf(name)) ? TakenLock.Held : TakenLock.Refused(ex.Message.TrimEnd('.'));
        }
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

    private static void MakePrivate(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (UnauthorizedAccessException)
        {
            // Another user's: it stays as it is.
        }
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

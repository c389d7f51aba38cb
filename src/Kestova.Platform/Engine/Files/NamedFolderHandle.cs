using Kestova.Platform.Engine.Preferences;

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

    public override int KindOf(EntryName name)
    {
        var path = PathOf(name);
        if (LinuxFileCalls.LookAvailable)
        {
            var answer = new byte[256];
            if (LinuxFileCalls.StatX(LinuxFileCalls.WorkingFolder, path, LinuxFileCalls.NoFollow, LinuxFileCalls.TypeOnly, answer) == 0) return FileKind.TypeOf(answer);
            var error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            return error == LinuxFileCalls.NoSuchFile ? 0 : throw LinuxFileCalls.Failure(path, "looked at", error);
        }

        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        return info.Exists ? FileKind.Regular : 0;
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
        if (type == FileKind.Link) return FileRead.Refused($"{PathOf(name)} is a link, which the resource update never follows");
        if (type != FileKind.Regular) return FileRead.Refused($"it is {FileKind.Name(type)}, not a file");
        return LinuxFileCalls.LookAvailable
            ? RegularFile.ReadAt(LinuxFileCalls.WorkingFolder, ((EntryName)PathOf(name)).Terminated, LinuxFileCalls.OpenFlags?.NoFollow ?? 0, maxLength, () => $"{PathOf(name)} is a link, which the resource update never follows")
            : RegularFile.ReadElsewhere(PathOf(name), maxLength);
    }

    public override void Dispose()
    {
    }
}

using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// A folder known by its path, where the system gives the update no folder handles: each act is done by the entry's
/// path, right after a look at that entry that follows no link. That holds against every link that stands before an
/// act, though not against one renamed in between the look and the act.
/// </summary>
internal sealed class NamedFolderHandle : FolderHandle
{
    private NamedFolderHandle(string path)
        : base(path)
    {
    }

    public static FolderHandle? OpenByPath(string path) => Directory.Exists(path) ? new NamedFolderHandle(path) : null;

    public override int KindOf(string name)
    {
        var path = PathOf(name);
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        return info.Exists ? FileKind.Regular : 0;
    }

    public override FolderHandle? OpenFolder(string name) => KindOf(name) == FileKind.Folder ? new NamedFolderHandle(PathOf(name)) : null;

    public override bool MakeFolder(string name)
    {
        if (KindOf(name) != 0) return false;
        Directory.CreateDirectory(PathOf(name));
        return true;
    }

    public override void Remove(string name)
    {
        if (KindOf(name) == FileKind.Folder) throw new IOException($"{PathOf(name)} is a folder.");
        File.Delete(PathOf(name));
    }

    public override void RemoveEmptyFolder(string name) => Directory.Delete(PathOf(name));

    public override void CreateNew(string name, byte[] bytes)
    {
        using var stream = new FileStream(PathOf(name), FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes);
    }

    public override void Move(string from, string to) => File.Move(PathOf(from), PathOf(to), overwrite: true);

    public override List<string> List() => Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).ToList()!;

    public override FileRead Read(string name, long maxLength)
    {
        var type = KindOf(name);
        if (type == 0) return default;
        if (type == FileKind.Link) return FileRead.Refused($"{PathOf(name)} is a link, which the resource update never follows");
        var info = new FileInfo(PathOf(name));
        return NotReadable(type, info.Length, maxLength) is { } refusal ? FileRead.Refused(refusal) : new FileRead(File.ReadAllBytes(info.FullName), null);
    }

    public override void Dispose()
    {
    }
}

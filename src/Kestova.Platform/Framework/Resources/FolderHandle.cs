using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// An open folder of the resource update and the acts on the entries directly in it, each by its bare name in this
/// folder: a folder below is reached only through its parent's handle, and no act follows a link. On Linux the
/// handle is the system's (<see cref="LinuxFolderHandle"/>), so a look and the act after it reach the same folder
/// whatever is renamed meanwhile; elsewhere it is the folder's path (<see cref="NamedFolderHandle"/>), each act
/// asked of the entry's name just before it is done.
/// </summary>
internal abstract class FolderHandle : IDisposable
{
    protected FolderHandle(string path) => Path = path;

    /// <summary>The folder's path when it was opened, for what is told.</summary>
    public string Path { get; }

    /// <summary>Opens the folder at a path, links on the way followed (the data folder the update's folder is in), or null when no folder is there.</summary>
    public static FolderHandle? OpenPath(string path) =>
        LinuxFileCalls.Available ? LinuxFolderHandle.OpenByPath(path) : NamedFolderHandle.OpenByPath(path);

    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The file type bits of what stands at the name (<see cref="FileKind.Name"/>), asked of the entry itself; 0 when nothing does.</summary>
    public abstract int KindOf(string name);

    /// <summary>The real folder at the name, or null when nothing, a link or something else stands there.</summary>
    public abstract FolderHandle? OpenFolder(string name);

    /// <summary>Makes a folder at the name; false when something already stands there.</summary>
    public abstract bool MakeFolder(string name);

    /// <summary>Removes what stands at the name, a link as a link; a folder is refused.</summary>
    public abstract void Remove(string name);

    public abstract void RemoveEmptyFolder(string name);

    /// <summary>Makes a new file at the name, where nothing may stand (a link there is not followed), holding the bytes.</summary>
    public abstract void CreateNew(string name, byte[] bytes);

    /// <summary>Moves the entry at one name onto another of this folder, over what stands there unless it is a folder.</summary>
    public abstract void Move(string from, string to);

    /// <summary>The names of the folder's entries.</summary>
    public abstract List<string> List();

    /// <summary>
    /// The bytes of the regular file at the name, opened with no link followed and without waiting: what it is is
    /// asked of the opened file before a byte is read, and a larger file than <paramref name="maxLength"/> is not read.
    /// </summary>
    public abstract FileRead Read(string name, long maxLength);

    public abstract void Dispose();

    /// <summary>Why a file of the type bits and length is not read, or null when it is a regular one within the bound.</summary>
    protected static string? NotReadable(int type, long length, long maxLength) =>
        type != FileKind.Regular ? $"it is {FileKind.Name(type)}, not a file"
        : length > maxLength ? $"it is {length} bytes, more than the {maxLength} it may be"
        : null;
}

/// <summary>The bytes of a file, or why it was not read; both null when nothing stands there.</summary>
internal readonly record struct FileRead(byte[]? Bytes, string? Refusal)
{
    public static FileRead Refused(string refusal) => new(null, refusal);
}

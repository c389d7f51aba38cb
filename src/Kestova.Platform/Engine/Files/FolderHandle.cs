namespace Kestova.Platform.Engine.Files;

/// <summary>
/// An open folder and the acts on the entries directly in it, each by its bare name in this folder: a folder below
/// is reached only through its parent's handle, and no act follows a link. On Linux the handle is the system's
/// (<see cref="LinuxFolderHandle"/>), so a look and the act after it reach the same folder whatever is renamed
/// meanwhile; elsewhere it is the folder's path (<see cref="NamedFolderHandle"/>), each act asked of the entry's name
/// just before it is done. The resource update's folder and the settings store's copies are reached through it.
/// </summary>
internal abstract class FolderHandle : IDisposable
{
    // The rights a new folder asks for (0777), less the process's umask; a new file asks for the same without the run bits.
    protected const int AnyoneMay = 0x1FF;

    /// <summary>
    /// What a lock file's name is given for the new one that replaces it, made beside it and moved over it, where the
    /// old one could be opened by others (<see cref="TakeLock"/>).
    /// </summary>
    protected const string ReplacementSuffix = ".new";

    protected FolderHandle(string path) => Path = path;

    /// <summary>The folder's path when it was opened, for what is told.</summary>
    public string Path { get; }

    /// <summary>Whether the system's folder handles are used here, rather than the by-name form.</summary>
    public static bool ByHandle => LinuxFileCalls.Available && !FileSeam.ByNameOnly;

    /// <summary>Opens the folder at a path, links on the way followed, or null when no folder is there.</summary>
    public static FolderHandle? OpenPath(string path) => ByHandle ? LinuxFolderHandle.OpenByPath(path) : NamedFolderHandle.OpenByPath(path);

    /// <summary>
    /// Opens the folder at a path, links on the way followed, to act on its entries by name where this user may
    /// enter it, though not read it: its entries cannot be listed through it. Null when it cannot be entered or no
    /// folder is there.
    /// </summary>
    public static FolderHandle? Enter(string path) => ByHandle ? LinuxFolderHandle.EnterByPath(path) : NamedFolderHandle.OpenByPath(path);

    /// <summary>Who owns the folder and what its rights are, asked of the folder as opened.</summary>
    public abstract FolderRights Rights();

    /// <summary>
    /// Who owns the regular file at the name and who may write it (its mode and its access list), asked of the entry
    /// itself, no link followed; null when no regular file stands there.
    /// </summary>
    public abstract FolderRights? FileRights(EntryName name);

    /// <summary>
    /// Takes the lock file at the name (flock, exclusive, for as long as its handle is held), made where nothing
    /// stands: opened once, to be read only, with no link followed and without waiting, and judged by what was
    /// opened, so that a link in its place is refused as one and a named pipe or a device is neither waited on nor
    /// opened to be written. A lock is this user's alone: one that others could open is replaced by a new one that only
    /// this user could have opened, never narrowed in place, so that no handle opened before holds it.
    /// </summary>
    public abstract TakenLock TakeLock(string name);

    public string PathOf(EntryName name) => System.IO.Path.Combine(Path, name.Text);

    /// <summary>The file type bits of what stands at the name (<see cref="FileKind.Name"/>), asked of the entry itself; 0 when nothing does.</summary>
    public abstract int KindOf(EntryName name);

    /// <summary>The real folder at the name, or null when nothing, a link or something else stands there.</summary>
    public abstract FolderHandle? OpenFolder(EntryName name);

    /// <summary>Makes a folder at the name; false when something already stands there.</summary>
    public abstract bool MakeFolder(string name);

    /// <summary>Removes what stands at the name, a link as a link; a folder is refused.</summary>
    public abstract void Remove(EntryName name);

    public abstract void RemoveEmptyFolder(EntryName name);

    /// <summary>Makes a new file at the name, where nothing may stand (a link there is not followed), holding the bytes.</summary>
    public void CreateNew(string name, byte[] bytes) => CreateNew(name, new MemoryStream(bytes, writable: false));

    /// <summary>The same, holding what the stream holds from where it stands to its end.</summary>
    public abstract void CreateNew(string name, Stream from);

    /// <summary>Moves the entry at one name onto another of this folder, over what stands there unless it is a folder.</summary>
    public abstract void Move(string from, string to);

    /// <summary>The entries of the folder, each name as the bytes it has.</summary>
    public abstract List<EntryName> List();

    /// <summary>
    /// The bytes of the regular file at the name, opened with no link followed and without waiting: what it is is
    /// asked of the opened file before a byte is read, and a larger file than <paramref name="maxLength"/> is not read.
    /// A link at the name is refused as one (<see cref="FileRead.IsLink"/>).
    /// </summary>
    public abstract FileRead Read(EntryName name, long maxLength);

    /// <summary>
    /// Removes every entry that is not kept: a link as a link, a folder entered by its handle and emptied the same
    /// way first. <paramref name="beforeEach"/> is called with each path just before it is acted on.
    /// </summary>
    public void RemoveEntries(Func<EntryName, bool> keep, Action<string> beforeEach)
    {
        foreach (var name in List().Where(name => !keep(name)))
        {
            beforeEach(PathOf(name));
            if (KindOf(name) == FileKind.Folder && OpenFolder(name) is { } below)
            {
                using (below) below.RemoveEntries(_ => false, beforeEach);
                RemoveEmptyFolder(name);
            }
            else Remove(name);
        }
    }

    public abstract void Dispose();
}

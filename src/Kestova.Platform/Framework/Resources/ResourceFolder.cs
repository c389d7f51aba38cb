using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// The read-write folder of the resource update, and the one rule for every file the update reads, writes or
/// removes in it: nothing outside the folder is reached, because no link is ever followed. The folder is opened from
/// the data folder, and each folder below it from its parent's handle, refusing a link at every step; each file is
/// made, moved, removed, listed and read by its name in the handle of its folder (<see cref="FolderHandle"/>). So a
/// folder swapped for a link while the update runs is met as a link, never gone through. A read that meets a link on
/// its way finds nothing; a write removes each link on its way, as a link, and makes a real folder in its place; the
/// clearing removes the links it meets and never enters what they reach. What a link reaches, in the data folder or
/// elsewhere, is never read, written or removed. What else stands where the update keeps a folder or a temporary
/// file is removed, whatever its kind.
/// </summary>
internal sealed class ResourceFolder
{
    /// <summary>
    /// What a file's name is given while it is written, before it is moved into place. '~' is no character of a
    /// listed name, so no listed file can ever stand at a temporary name, nor be written over as one.
    /// </summary>
    public const string TemporarySuffix = ".tmp~";

    // How often a step is tried when what stands there changes between a look and the act on it.
    private const int Attempts = 4;

    private readonly Action<string>? _beforeEachAct;
    private readonly string? _unreached;

    /// <param name="root">The folder's path; the folder it is in is reached by its path, links followed.</param>
    /// <param name="beforeEachAct">Called with the path of each entry just before it is opened, made, moved or removed, which lets a test change it there.</param>
    /// <param name="unreached">
    /// Why the folder it is in (the data folder) could not be entered when its path was judged: it is then not reached
    /// at all, and each read, write and clearing fails, saying so.
    /// </param>
    public ResourceFolder(string root, Action<string>? beforeEachAct = null, string? unreached = null)
    {
        Root = Path.GetFullPath(root);
        _beforeEachAct = beforeEachAct;
        _unreached = unreached;
    }

    public string Root { get; }

    /// <summary>The full path of a path relative to the folder; names are checked safe when a list is parsed, and this checks again.</summary>
    public string PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidOperationException($"'{relativePath}' leaves the read-write folder.");
        return full;
    }

    /// <summary>
    /// The bytes of the regular file at the relative path, reached through no link; refused, with why, when a link or
    /// something other than a folder stands on the way, when it is no regular file, or when it is longer than
    /// <paramref name="maxLength"/>; neither when nothing stands there.
    /// </summary>
    public FileRead Read(string relativePath, long maxLength)
    {
        var path = PathOf(relativePath);
        using var folder = FolderOf(path, out var inTheWay);
        if (folder == null) return inTheWay == null ? default : FileRead.Refused(inTheWay);
        var name = Path.GetFileName(path);
        var type = folder.KindOf(name);
        if (type == 0) return default;
        if (type != FileKind.Regular) return Worded(FileRead.NotAFile(type), path);
        Act(path);
        return Worded(folder.Read(name, maxLength), path);
    }

    /// <summary>What is told of a link met where a file or folder of the resource update stands.</summary>
    private static string IsALink(string path) => $"{path} is a link, which the resource update never follows";

    // A read refused as a link is told in the resource update's own words.
    private static FileRead Worded(FileRead read, string path) => read.IsLink ? FileRead.Refused(IsALink(path)) : read;

    /// <summary>Whether a regular file reached through no link stands at the relative path; nothing is opened.</summary>
    public bool Holds(string relativePath)
    {
        var path = PathOf(relativePath);
        try
        {
            using var folder = FolderOf(path, out _);
            return folder != null && folder.KindOf(Path.GetFileName(path)) == FileKind.Regular;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the bytes to the relative path: each folder on its way is made a real one, whatever else stands there
    /// removed (a link as a link); the bytes go to a temporary file made fresh beside the path (whatever stood at its
    /// name is removed first, and it is created only where nothing stands), which is then moved into place over
    /// whatever stands at the path.
    /// </summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var path = PathOf(relativePath);
        var removed = 0;
        using var folder = Reach(Path.GetDirectoryName(path)!, make: true, ref removed)!;
        var fileName = Path.GetFileName(path);
        var temp = fileName + TemporarySuffix;
        if (folder.KindOf(temp) is var type and not 0) Remove(folder, temp, type);
        Act(folder.PathOf(temp));
        folder.CreateNew(temp, bytes);
        Act(path);
        folder.Move(temp, fileName);
    }

    /// <summary>
    /// Removes every entry below the relative folder that is not one of the <paramref name="kept"/> files (full
    /// paths): a link is removed as a link, whatever it reaches, kept name or not; a real folder is entered. A link,
    /// or anything else that is no folder, on the way to the folder is removed the same way, and then there is
    /// nothing below it. Gives how many were removed.
    /// </summary>
    public int Clear(string relativeFolder, IReadOnlySet<string> kept)
    {
        var removed = 0;
        try
        {
            using var folder = Reach(PathOf(relativeFolder), make: false, ref removed);
            return folder == null ? removed : removed + ClearBelow(folder, kept, removeFolders: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The resource folder {Root} could not be cleared: {ex.Message}");
            return removed;
        }
    }

    // The real folder at the full path, reached from the data folder by entering each folder on the way (see Enter):
    // with make, every missing one is made; without, none is, and a missing one gives null.
    private FolderHandle? Reach(string folderPath, bool make, ref int removed)
    {
        var folder = OpenDataFolder(make);
        foreach (var name in FoldersDownTo(folderPath))
        {
            if (folder == null) return null;
            FolderHandle? below;
            try
            {
                below = Enter(folder, name, make, ref removed);
            }
            finally
            {
                folder.Dispose();
            }

            folder = below;
        }

        return folder;
    }

    // The data folder, by its path, which was judged when the run began; with make, made where it is not there, else
    // null then. One that could not be entered then is never reached: what stands on its path now was not judged.
    private FolderHandle? OpenDataFolder(bool make)
    {
        var dataFolder = Path.GetDirectoryName(Root)!;
        if (_unreached != null) throw new IOException($"The data folder {dataFolder} is not touched for the run, as it could not be entered when its path was judged ({_unreached}).");
        if (make) Directory.CreateDirectory(dataFolder);
        var folder = FolderHandle.OpenPath(dataFolder);
        return folder == null && make ? throw new IOException($"The data folder {dataFolder} is not there.") : folder;
    }

    // The names of the folder itself and of each folder below it down to the given one.
    private IEnumerable<string> FoldersDownTo(string folder)
    {
        yield return Path.GetFileName(Root);
        var relative = Path.GetRelativePath(Root, folder);
        if (relative == ".") yield break;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar)) yield return part;
    }

    // The folder that holds the path's file, reached from the data folder with nothing mended; else null, with what
    // stands in the way (null when nothing does).
    private FolderHandle? FolderOf(string path, out string? inTheWay)
    {
        inTheWay = null;
        var folder = OpenDataFolder(make: false);
        foreach (var name in FoldersDownTo(Path.GetDirectoryName(path)!))
        {
            if (folder == null) return null;
            FolderHandle? below;
            try
            {
                Act(folder.PathOf(name));
                below = folder.OpenFolder(name);
                if (below == null && folder.KindOf(name) is var type and not 0)
                {
                    inTheWay = type == FileKind.Link ? IsALink(folder.PathOf(name)) : $"{folder.PathOf(name)} is {FileKind.Name(type)}, not a folder";
                }
            }
            finally
            {
                folder.Dispose();
            }

            folder = below;
        }

        return folder;
    }

    // The real folder at the name, opened from its parent with no link followed. What else stands there is removed
    // (counted in removed); where nothing stands, a folder is made when asked, else there is none.
    private FolderHandle? Enter(FolderHandle parent, string name, bool make, ref int removed)
    {
        var path = parent.PathOf(name);
        for (var attempt = 1; ; attempt++)
        {
            Act(path);
            if (parent.OpenFolder(name) is { } folder) return folder;
            var type = parent.KindOf(name);
            if (type == 0 && !make) return null;
            if (attempt == Attempts) throw new IOException($"{path} changed each time the resource update came to it.");
            if (type == 0)
            {
                Act(path);
                parent.MakeFolder(name);
            }
            else if (type != FileKind.Folder)
            {
                if (type != FileKind.Link) EngineLog.Warning($"{path} is {FileKind.Name(type)} where the resource update keeps a folder: it is removed.");
                Remove(parent, name, type);
                removed++;
            }
        }
    }

    // Every entry of the folder that is not kept, and every link; with removeFolders, the folders below too.
    private int ClearBelow(FolderHandle folder, IReadOnlySet<string> kept, bool removeFolders)
    {
        List<EntryName> names;
        try
        {
            names = folder.List();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The resource folder {folder.Path} could not be cleared: {ex.Message}");
            return 0;
        }

        var removed = 0;
        foreach (var name in names)
        {
            var path = folder.PathOf(name);
            var type = folder.KindOf(name);
            if (type == FileKind.Folder)
            {
                Act(path);
                using var below = folder.OpenFolder(name);
                if (below != null)
                {
                    removed += ClearBelow(below, kept, removeFolders);
                    if (removeFolders && TryRemove(folder, name, FileKind.Folder)) removed++;
                    continue;
                }

                // It changed between the look and the open: it is judged as it is now.
                type = folder.KindOf(name);
            }

            // A name whose bytes are no UTF-8 is no listed name, whatever its text reads as.
            if (type == 0 || type == FileKind.Folder || type != FileKind.Link && name.IsText && kept.Contains(path)) continue;
            if (TryRemove(folder, name, type)) removed++;
        }

        return removed;
    }

    // Removes what stands at the name, as what it was when looked at: a link as a link (told), a folder with what it holds.
    private void Remove(FolderHandle parent, EntryName name, int type)
    {
        var path = parent.PathOf(name);
        if (type == FileKind.Link) EngineLog.Warning($"{IsALink(path)}: the link is removed, and what it reaches is left as it is.");
        if (type == FileKind.Folder)
        {
            Act(path);
            using var folder = parent.OpenFolder(name) ?? throw new IOException($"{path} changed while the resource update removed it.");
            ClearBelow(folder, new HashSet<string>(), removeFolders: true);
            Act(path);
            parent.RemoveEmptyFolder(name);
            return;
        }

        Act(path);
        parent.Remove(name);
    }

    private bool TryRemove(FolderHandle parent, EntryName name, int type)
    {
        try
        {
            Remove(parent, name, type);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var what = type == FileKind.Link ? "The link" : type == FileKind.Folder ? "The folder" : "An unlisted resource file";
            EngineLog.Warning($"{what} {parent.PathOf(name)} could not be removed: {ex.Message}");
            return false;
        }
    }

    private void Act(string path) => _beforeEachAct?.Invoke(path);
}

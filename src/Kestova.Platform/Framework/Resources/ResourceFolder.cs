using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// The read-write folder of the resource update, and the one rule for every path the update reads, writes or
/// removes in it: the path stays inside the folder once links are resolved, because no link is ever followed. A
/// read that meets a link on its way finds nothing; a write removes each link on its way, as a link, and makes a
/// real folder in its place; the clearing removes the links it meets and never enters what they reach. What a link
/// reaches, in the data folder or elsewhere, is never read, written or removed.
/// </summary>
internal sealed class ResourceFolder
{
    public ResourceFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The full path of a path relative to the folder; names are checked safe when a list is parsed, and this checks again.</summary>
    public string PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidOperationException($"'{relativePath}' leaves the read-write folder.");
        return full;
    }

    /// <summary>
    /// Why the file at the path is not to be read, or null when it is a regular file reached through no link, or
    /// nothing stands there. Whether it is a regular file is asked without opening it.
    /// </summary>
    public string? Unreadable(string path) =>
        LinkOnTheWay(path) is { } link ? $"{link} is a link, which the resource update never follows" : FileKind.NotAFile(path);

    // The link met first on the way from the folder down to the path (the folder itself included), or null.
    private string? LinkOnTheWay(string path)
    {
        foreach (var step in Steps(path))
        {
            if (IsLink(step)) return step;
        }

        return null;
    }

    /// <summary>
    /// Writes the bytes to the relative path: each folder on its way is made a real one, a link standing there
    /// removed as a link; the bytes go to a temporary file made fresh beside the path (whatever stood at its name is
    /// removed first, and it is created only where nothing stands), which is then moved into place over whatever
    /// stands at the path.
    /// </summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var path = PathOf(relativePath);
        foreach (var step in Steps(Path.GetDirectoryName(path)!))
        {
            if (IsLink(step)) RemoveLink(step);
            Directory.CreateDirectory(step);
        }

        var temp = TemporaryPathOf(path);
        if (IsLink(temp)) RemoveLink(temp);
        else File.Delete(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) stream.Write(bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Removes every entry below the relative folder that is not one of the <paramref name="kept"/> files (full
    /// paths): a link is removed as a link, whatever it reaches, kept name or not; a real folder is entered. A link on
    /// the way to the folder is removed the same way, and then there is nothing below it. Gives how many were removed.
    /// </summary>
    public int Clear(string relativeFolder, IReadOnlySet<string> kept)
    {
        var folder = PathOf(relativeFolder);
        if (LinkOnTheWay(folder) is { } link) return TryRemove(link, isLink: true) ? 1 : 0;
        return Directory.Exists(folder) ? ClearBelow(folder, kept) : 0;
    }

    /// <summary>
    /// The name a file is written under before it is moved into place. '~' is no character of a listed name, so no
    /// listed file can ever stand at a temporary name, nor be written over as one.
    /// </summary>
    public static string TemporaryPathOf(string path) => path + ".tmp~";

    private static int ClearBelow(string folder, IReadOnlySet<string> kept)
    {
        FileSystemInfo[] entries;
        try
        {
            entries = new DirectoryInfo(folder).GetFileSystemInfos();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The resource folder {folder} could not be cleared: {ex.Message}");
            return 0;
        }

        var removed = 0;
        foreach (var entry in entries)
        {
            var isLink = IsLink(entry.FullName);
            if (!isLink && entry is DirectoryInfo) removed += ClearBelow(entry.FullName, kept);
            else if ((isLink || !kept.Contains(entry.FullName)) && TryRemove(entry.FullName, isLink)) removed++;
        }

        return removed;
    }

    // The folder, then each folder or file below it on the way to the path.
    private IEnumerable<string> Steps(string path)
    {
        yield return Root;
        var relative = Path.GetRelativePath(Root, path);
        if (relative == ".") yield break;
        var current = Root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            yield return current;
        }
    }

    // Asked of the entry itself, never of what it reaches.
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    // File.Delete unlinks the entry itself: a link goes as a link, and a folder it reaches is never entered.
    private static void RemoveLink(string path)
    {
        EngineLog.Warning($"{path} is a link, which the resource update never follows: the link is removed, and what it reaches is left as it is.");
        File.Delete(path);
    }

    private static bool TryRemove(string path, bool isLink)
    {
        try
        {
            if (isLink) RemoveLink(path);
            else File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{(isLink ? "The link" : "An unlisted resource file")} {path} could not be removed: {ex.Message}");
            return false;
        }
    }
}

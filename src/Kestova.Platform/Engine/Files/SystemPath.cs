namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A whole path with its ".." taken as the system takes them: to the folder above the one a link leads into where the
/// ".." follows a link, not to the folder that holds the link, as the path's letters would have it. Everything else
/// keeps its letters, which name what the system names. A ".." after what is no folder or link, is not there or
/// cannot be looked at, or after a link past the most the system follows, is kept as it is, so that the path
/// reaches nothing there, as it does for the system. A link whose target is not UTF-8 text leads where no path the
/// game gives can name: the path has no whole form then. Windows takes a ".." by the letters itself.
/// </summary>
internal static class SystemPath
{
    /// <summary>The most links followed on one path, as the system follows no more.</summary>
    public const int MostLinks = 40;

    /// <summary>The path with its ".." taken as the system takes them; null when a link it follows has a target that cannot be named (<see cref="LinkTarget"/>).</summary>
    public static string? Whole(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        var pending = new Stack<string>();
        PushNames(pending, Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path));
        var names = new List<string>();
        var links = 0;
        while (pending.TryPop(out var name))
        {
            if (name == ".") continue;
            if (name != ".." || names.Count == 0)
            {
                if (name != "..") names.Add(name);
                continue;
            }

            var left = "/" + string.Join('/', names);
            var (type, error) = FileKind.Examine(left, followLinks: false);
            var named = true;
            if (error == 0 && type == FileKind.Folder) names.RemoveAt(names.Count - 1);
            else if (error == 0 && type == FileKind.Link && ++links <= MostLinks && LinkTarget(left, out named) is { } target)
            {
                // The link is put aside for what it leads to, which the ".." then leaves.
                names.RemoveAt(names.Count - 1);
                if (Path.IsPathRooted(target)) names.Clear();
                pending.Push(name);
                PushNames(pending, target);
            }
            else if (!named) return null;
            else names.Add(name);
        }

        return "/" + string.Join('/', names);
    }

    // The names of a path onto the stack, the first on top.
    private static void PushNames(Stack<string> pending, string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = names.Length - 1; i >= 0; i--) pending.Push(names[i]);
    }

    /// <summary>
    /// The target of a link as text; null when the path is no link or its target cannot be read. A target whose bytes
    /// are not UTF-8 text is given as null with <paramref name="named"/> false: read as text it would name another
    /// path (each stray byte a U+FFFD), one that another user may have made, while the system follows the bytes.
    /// </summary>
    public static string? LinkTarget(string link, out bool named)
    {
        named = true;
        if (!LinuxFileCalls.Available) return ManagedLinkTarget(link);
        if (LinuxFileCalls.LinkTarget(LinuxFileCalls.WorkingFolder, [.. System.Text.Encoding.UTF8.GetBytes(link), 0], out _) is not { } target) return null;
        named = System.Text.Unicode.Utf8.IsValid(target);
        return named ? System.Text.Encoding.UTF8.GetString(target) : null;
    }

    private static string? ManagedLinkTarget(string link)
    {
        try
        {
            return new FileInfo(link).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

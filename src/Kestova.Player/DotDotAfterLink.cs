namespace Kestova.Player;

/// <summary>
/// A path whose ".." goes back out of a link, where its letters and the system part ways: the system takes the ".."
/// to the folder above the one the link leads into, while the path read by its letters (as the player's whole path
/// of an option reads it, and a shell's cd) drops the link with it. `BASE/ln/../kestova`, with ln a link to a/b/c,
/// names BASE/a/b/kestova to the system and to every other program, and BASE/kestova to its letters. Such a path is
/// refused rather than read either way: a save made by one reading would be lost to the other.
/// </summary>
public static class DotDotAfterLink
{
    /// <summary>The refusal of an option's path that goes back out of a link by "..", naming the link; null where it does not.</summary>
    public static string? Refusal(string option, string path)
    {
        // Windows takes a ".." by the path's letters itself.
        if (OperatingSystem.IsWindows()) return null;
        string whole;
        try
        {
            whole = Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A current folder that cannot be had is told where the whole path is made.
            return null;
        }

        var names = new List<string>();
        foreach (var name in whole.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == ".") continue;
            if (name != "..")
            {
                names.Add(name);
                continue;
            }

            if (names.Count == 0) continue;
            var left = "/" + string.Join('/', names);
            if (new FileInfo(left).LinkTarget != null)
            {
                return $"{option} {path} goes back out of the link {left} by '..', which the system takes to the folder above the one the link leads into, " +
                       $"not to {Path.GetDirectoryName(left)}: give the folder's path without a '..' after a link";
            }

            names.RemoveAt(names.Count - 1);
        }

        return null;
    }
}

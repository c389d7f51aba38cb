namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// A database file on disk with the companion files SQLite keeps beside it (its write-ahead log and its shared
/// memory index, or its rollback journal): moved, named aside and removed together.
/// </summary>
internal static class DatabaseFiles
{
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    /// <summary>The first name free for a file kept aside: <c>path + suffix</c>, then <c>-2</c>, <c>-3</c> and on.</summary>
    public static string FreeName(string path, string suffix)
    {
        var name = path + suffix;
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{path}{suffix}-{n}";
        return name;
    }

    /// <summary>The file kept aside last under this suffix (the highest number), or null when there is none.</summary>
    public static string? LastKeptAside(string path, string suffix)
    {
        string? last = null;
        for (var (name, n) = (path + suffix, 2); File.Exists(name); name = $"{path}{suffix}-{n}", n++) last = name;
        return last;
    }

    /// <summary>
    /// Moves a database aside under a free name. The companions go first and the main file last, so a move that a
    /// kill cuts short leaves the main file where it was, and the next move puts it beside its companions again.
    /// </summary>
    public static string MoveAside(string path, string suffix) => MoveAside(path, suffix, FreeName(path, suffix));

    /// <summary>The same, to a free name chosen before (see <see cref="FreeName"/>).</summary>
    public static string MoveAside(string path, string suffix, string aside)
    {
        foreach (var companion in Companions)
        {
            if (File.Exists(path + companion)) File.Move(path + companion, aside + companion, overwrite: true);
        }

        if (File.Exists(path)) File.Move(path, aside);
        return aside;
    }

    /// <summary>A database with a log beside it that may hold what its main file does not yet.</summary>
    public static bool HasLog(string path) => new FileInfo(path + "-wal") is { Exists: true, Length: > 0 };

    public static void Delete(string path)
    {
        foreach (var companion in Companions) File.Delete(path + companion);
        File.Delete(path);
    }
}

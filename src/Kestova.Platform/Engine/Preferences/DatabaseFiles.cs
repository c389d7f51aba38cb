namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// A database file on disk with the companion files SQLite keeps beside it (its write-ahead log and its shared
/// memory index, or its rollback journal): moved, named aside and removed together.
/// </summary>
internal static class DatabaseFiles
{
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    // The first bytes of every rollback journal's header.
    private static readonly byte[] JournalHeader = { 0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7 };

    /// <summary>
    /// The file a path names, past every symbolic link: SQLite keeps a linked database's companions beside the
    /// file it reaches, and a replacement belongs in its place, not in the link's. A path that is no link, or
    /// whose links do not resolve, is given as it is.
    /// </summary>
    public static string FinalPath(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            return path;
        }
    }

    /// <summary>
    /// The companions beside a database that SQLite cannot use, each with why: one that is a folder, and a journal
    /// that does not start as a journal does (SQLite would refuse to read past it). A log or an index of garbage
    /// is not among them: SQLite sets those right itself.
    /// </summary>
    public static IEnumerable<(string Path, string Why)> Unusable(string path)
    {
        foreach (var companion in Companions)
        {
            var name = path + companion;
            if (Directory.Exists(name)) yield return (name, "it is a folder");
            else if (companion == "-journal" && File.Exists(name) && !StartsAsJournal(name)) yield return (name, "it is not a journal");
        }
    }

    /// <summary>Moves a file or folder aside under a free name, which it gives.</summary>
    public static string KeepAside(string path, string suffix)
    {
        var aside = FreeName(path, suffix);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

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

    // An empty journal holds nothing to undo, and SQLite passes over it.
    private static bool StartsAsJournal(string path)
    {
        Span<byte> header = stackalloc byte[JournalHeader.Length];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return stream.Length == 0 || (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(JournalHeader));
    }

    public static void Delete(string path)
    {
        foreach (var companion in Companions) File.Delete(path + companion);
        File.Delete(path);
    }
}

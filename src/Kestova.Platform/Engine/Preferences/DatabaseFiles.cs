using Kestova.Platform.Engine.Files;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// A database file on disk with the companion files SQLite keeps beside it (its write-ahead log and its shared
/// memory index, or its rollback journal): moved, named aside and removed together.
/// </summary>
internal static class DatabaseFiles
{
    /// <summary>The suffixes of the files SQLite keeps beside a database: its log, its shared memory index, its rollback journal.</summary>
    public static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    // The first bytes of every rollback journal's header.
    private static readonly byte[] JournalHeader = { 0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7 };

    /// <summary>The first bytes of every database; its bytes 18 and 19, its file format versions, are 1 with a rollback journal and 2 with a log.</summary>
    public static readonly byte[] DatabaseHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// The file a path names, past every symbolic link, where the system reaches it: SQLite keeps a linked
    /// database's companions beside the file it reaches, and a replacement belongs in its place, not in the link's.
    /// A link's target is taken from the folder the link stands in, its ".." as the system takes them
    /// (<see cref="SystemPath"/>), so that the lock beside the database, the folder judged on the way to it
    /// (<see cref="PathWalk"/>) and the file opened are one. A path that is no link is given as it is; one whose
    /// links cannot be read, or loop, or lead through a target that cannot be named (<see cref="SystemPath.LinkTarget"/>),
    /// is given as it is too (<see cref="FileKind.Unfollowed"/> tells it); a link to nothing gives the path it leads to.
    /// </summary>
    public static string FinalPath(string path)
    {
        var reached = path;
        for (var links = 0; links <= SystemPath.MostLinks; links++)
        {
            var target = SystemPath.LinkTarget(reached, out var named);
            if (!named) return path;
            if (target == null) return reached;
            if (SystemPath.Whole(Path.IsPathRooted(target) ? target : Path.Join(Path.GetDirectoryName(reached), target)) is not { } whole) return path;
            reached = whole;
        }

        return path;
    }

    /// <summary>
    /// The companions beside a database that SQLite cannot use or must not, each with why: one that is not a regular
    /// file (a folder, a named pipe, a link that reaches none), a journal that does not start as a journal does
    /// (SQLite would refuse to read past it), and a journal beside a database kept with a log: SQLite would roll it
    /// back into the database, but such a database never has a journal of its own, so it is another database's. A
    /// log or an index of garbage is not among them: SQLite sets those right itself, and neither is a journal that
    /// SQLite would not roll back (<see cref="MayBeHot"/>), which it leaves as it is.
    /// </summary>
    public static IEnumerable<(string Path, string Why)> Unusable(string path)
    {
        foreach (var companion in Companions)
        {
            var name = path + companion;
            if (FileKind.NoFileAt(name) is { } kind) yield return (name, $"it is {kind}");
            else if (companion == "-journal" && HasJournal(path) && MayBeHot(name))
            {
                if (!StartsAsJournal(name)) yield return (name, "it is not a journal");
                else if (!KeptWithJournal(path)) yield return (name, "it is the rollback journal of another database: this one is kept with a log, never a journal");
            }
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

    /// <summary>
    /// Copies a database and its log, or its own rollback journal, as they are at one moment, into a folder by its
    /// handle under the database's name (each copy made new there, whatever stood at its name removed, a link as a
    /// link): a copy that a write or a checkpoint beside it may have changed meanwhile (the files' lengths or times
    /// moved) is made again, a few times at most. A journal that is not the database's own (see <see cref="Unusable"/>)
    /// is left out.
    /// </summary>
    public static void CopyWithLog(string path, Files.FolderHandle into, string name)
    {
        for (var attempt = 1; ; attempt++)
        {
            var before = Moment(path);
            // What an earlier attempt copied goes first, also a companion that is gone from beside the database now.
            foreach (var suffix in Companions.Prepend("")) RemoveCopy(into, name + suffix);
            CopyInto(path, into, name);
            CopyInto(path + "-wal", into, name + "-wal", companion: true);
            if (HasOwnJournal(path)) CopyInto(path + "-journal", into, name + "-journal", companion: true);
            if (Moment(path) == before || attempt == 3) return;
        }
    }

    // A companion that is no regular file when it is opened (one swapped in since it was looked at) is left out of
    // the copy, as the start keeps such a one aside; the database itself must be one, and a companion that is there
    // but may not be opened is not read in whole (Companion).
    private static void CopyInto(string from, Files.FolderHandle into, string name, bool companion = false)
    {
        FileSeam.BeforeOpen(from);
        using var source = RegularFile.Open(from, out _, out var refused);
        if (source == null)
        {
            if (companion && Companion(from, refused).Bytes == null) return;
            throw new IOException($"{from} could not be copied ({refused.Refusal ?? "it is not there"})");
        }

        using var stream = new FileStream(source, FileAccess.Read, 1);
        into.CreateNew(name, stream);
    }

    private static void RemoveCopy(Files.FolderHandle folder, string name)
    {
        if (folder.KindOf(name) != 0) folder.Remove(name);
    }

    private static (long, DateTime, long, DateTime) Moment(string path)
    {
        var (file, log) = (new FileInfo(path), new FileInfo(path + "-wal"));
        return (file.Length, file.LastWriteTimeUtc, log.Exists ? log.Length : -1, log.LastWriteTimeUtc);
    }

    /// <summary>A database with a log beside it, a regular file past its links, that may hold what its main file does not yet.</summary>
    public static bool HasLog(string path) => FileKind.IsFile(path + "-wal") && new FileInfo(path + "-wal").Length > 0;

    // A journal beside the database, a regular file past its links, that holds anything.
    private static bool HasJournal(string path) => FileKind.IsFile(path + "-journal") && new FileInfo(path + "-journal").Length > 0;

    /// <summary>
    /// A database kept with a rollback journal that has one of its own beside it: a write that stopped halfway, which
    /// SQLite rolls back into the database before it reads it.
    /// </summary>
    public static bool HasOwnJournal(string path) => HasJournal(path) && StartsAsJournal(path + "-journal") && KeptWithJournal(path);

    /// <summary>
    /// Whether SQLite would take the journal for a write to roll back: its first byte is not zero, SQLite's own test.
    /// A journal whose header was never synced (its write stopped before the sync) still has its magic zeroed, and
    /// SQLite reads the database as if it were not there.
    /// </summary>
    private static bool MayBeHot(string path)
    {
        Span<byte> first = stackalloc byte[1];
        return ReadStart(path, first, companion: true) && first[0] != 0;
    }

    /// <summary>Whether a file beside a database starts as a rollback journal does (<see cref="Companion"/>).</summary>
    public static bool StartsAsJournal(string path)
    {
        Span<byte> header = stackalloc byte[JournalHeader.Length];
        return ReadStart(path, header, companion: true) && header.SequenceEqual(JournalHeader);
    }

    /// <summary>
    /// Whether the database's header says it is kept with a rollback journal. Of the store's own, only one that a
    /// kill stopped between its move into place and its change to a log is.
    /// </summary>
    private static bool KeptWithJournal(string path)
    {
        Span<byte> header = stackalloc byte[20];
        return ReadStart(path, header) && header[..DatabaseHeader.Length].SequenceEqual(DatabaseHeader) && header[18] == 1 && header[19] == 1;
    }

    /// <summary>Fills the span from the start of the file; false when the file is shorter or no regular file. A <paramref name="companion"/> is judged as <see cref="Companion"/> says.</summary>
    public static bool ReadStart(string path, Span<byte> start, bool companion = false)
    {
        FileSeam.BeforeOpen(path);
        var read = RegularFile.ReadStart(path, start.Length, out _);
        return (companion ? Companion(path, read) : read).Bytes is { } bytes && bytes.Length == start.Length && bytes.AsSpan().TryCopyTo(start);
    }

    /// <summary>
    /// The first bytes of the file, up to <paramref name="count"/>, and its length, from one open that follows its
    /// links, does not wait and is judged by what it opened (<see cref="RegularFile"/>); null when it is no regular file.
    /// </summary>
    public static byte[]? Start(string path, int count, out long length)
    {
        FileSeam.BeforeOpen(path);
        return RegularFile.ReadStart(path, count, out length).Bytes;
    }

    /// <summary>
    /// The bytes of a file beside the database (its log), read as <see cref="Start"/> reads; none when it is not there
    /// or is no regular file when it is opened (a named pipe there would never end a read), as <see cref="Companion"/> says.
    /// </summary>
    public static byte[] ReadCompanion(string path)
    {
        FileSeam.BeforeOpen(path);
        return Companion(path, RegularFile.Read(path, Array.MaxLength)).Bytes ?? [];
    }

    /// <summary>
    /// A file beside the database as read: one swapped for what is no file is read as not there, as the start keeps
    /// such a one aside; one that is there but that this user may not open (another user's, rights 000) holds what
    /// cannot be read, so the database is not read in whole: that fails, naming it and why.
    /// </summary>
    private static FileRead Companion(string path, FileRead read) =>
        read.NotAllowed ? throw new IOException($"{path} beside the database could not be read ({read.Refusal})") : read;

    /// <summary>The bytes of the file, read as <see cref="Start"/> reads; a file that is no regular file is refused with why.</summary>
    public static byte[] ReadAll(string path) => ReadIfFile(path, out var refusal) ?? throw new IOException($"{path} could not be read ({refusal ?? "it is not there"})");

    /// <summary>The bytes of the file, read as <see cref="Start"/> reads, or null, with why, when it is no regular file (both null when nothing is there).</summary>
    public static byte[]? ReadIfFile(string path, out string? refusal)
    {
        FileSeam.BeforeOpen(path);
        var read = RegularFile.Read(path, Array.MaxLength);
        refusal = read.Refusal;
        return read.Bytes;
    }

    public static void Delete(string path)
    {
        foreach (var companion in Companions) File.Delete(path + companion);
        File.Delete(path);
    }
}

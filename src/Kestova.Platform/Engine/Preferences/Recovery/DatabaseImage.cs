using System.Buffers.Binary;

namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// The bytes of a database as SQLite reads it with its log, made in memory from the files as found: the main file's
/// pages, each page that a committed change in the log holds laid over its own, and the length the last committed
/// change gives, though never past the pages that the file and the log hold (its header counts no more). The bytes
/// that neither file holds (of a page that the main file holds only in part, and of pages between the file's end and
/// a page of the log) are given one fill: SQLite reads them as zeros, and a read with another fill tells what
/// depends on them. A header that the store cannot use
/// (<see cref="RefusedHeader"/>) is read with those fields as the store writes them. Nothing is written anywhere.
/// </summary>
internal static class DatabaseImage
{
    /// <summary>The database's header, before the first page's own header on page 1.</summary>
    public const int HeaderBytes = 100;

    private const int LogHeaderBytes = 32;
    private const int FrameHeaderBytes = 24;
    private const uint LogMagic = 0x377f0682;
    private const int SmallestPage = 512;
    private const int LargestPage = 65536;

    // The header's count of the database's pages, the change that last wrote the header, and the change that count
    // is valid for.
    private const int DatabaseSizeField = 28;
    private const int ChangeCounterField = 24;
    private const int ValidForField = 92;

    /// <summary>The size of the database's pages that its header gives, or 0 when it gives none SQLite makes.</summary>
    public static int PageSize(ReadOnlySpan<byte> header)
    {
        if (header.Length < 18) return 0;
        var size = BinaryPrimitives.ReadUInt16BigEndian(header[16..]) is var given && given == 1 ? LargestPage : given;
        return size >= SmallestPage && (size & (size - 1)) == 0 ? size : 0;
    }

    /// <summary>
    /// The database and its log (when one lies beside it) as SQLite reads them, each byte that neither holds as
    /// <paramref name="missing"/>, kept with a rollback journal so that it opens from memory.
    /// </summary>
    public static byte[] Read(string path, byte missing = 0)
    {
        var file = DatabaseFiles.ReadAll(path);
        var log = ReadLog(path);
        var (pageSize, pages, _, frames) = Layout(file, log);
        if (pageSize == 0) return file;

        var image = new byte[(long)pages * pageSize];
        if (missing != 0) image.AsSpan().Fill(missing);
        file.AsSpan(0, (int)Math.Min(file.Length, image.LongLength)).CopyTo(image);
        foreach (var (page, at) in frames)
        {
            if (page <= pages) log.AsSpan(at, pageSize).CopyTo(image.AsSpan((page - 1) * pageSize));
        }

        RefusedHeader.Mend(image);
        CountHeldPages(image, pages);

        // Read from memory a database is kept with a rollback journal, as it has no log there.
        if (image.Length > 19 && image[18] == 2 && image[19] == 2) (image[18], image[19]) = ((byte)1, (byte)1);
        return image;
    }

    // SQLite reads a page that the database's size counts but its file does not hold as zeros, and the view holds
    // no page that neither file holds: its header counts only the pages it holds, as SQLite refuses a file whose
    // header counts more pages than it has. A page past them reads as damaged, as a page of zeros does, and the pages
    // it holds read as they do from the files.
    private static void CountHeldPages(byte[] image, int pages)
    {
        if (image.Length < HeaderBytes) return;
        var counted = image.AsSpan(DatabaseSizeField, 4);
        if (BinaryPrimitives.ReadUInt32BigEndian(counted) > (uint)pages) BinaryPrimitives.WriteUInt32BigEndian(counted, (uint)pages);
    }

    /// <summary>The page of the database as SQLite reads it that the main file holds only in part and its log does not hold; 0 when there is none.</summary>
    public static int PartPage(string path)
    {
        if (DatabaseFiles.Start(path, 18, out var length) is not { Length: 18 } header) return 0;

        // A file of whole pages has none; only then is the log read, to see whether it holds that page.
        var pageSize = PageSize(header);
        if (pageSize == 0 || length % pageSize == 0) return 0;
        return DatabaseFiles.HasLog(path) ? Layout(DatabaseFiles.ReadAll(path), ReadLog(path)).InPart : (int)(length / pageSize) + 1;
    }

    /// <summary>
    /// Of a database kept without a log, the pages its header counts when that is more than its file holds, and the
    /// whole pages it holds; (0, 0) when it holds every page it counts. The count is taken only when the header marks
    /// it as written by the last change (SQLite's own test). SQLite refuses such a file; read from memory
    /// (<see cref="Read"/>) it reads as the pages it holds, however the count came to be.
    /// </summary>
    public static (long Counted, long Held) PagesLacking(string path)
    {
        if (DatabaseFiles.HasLog(path) || DatabaseFiles.Start(path, HeaderBytes, out var length) is not { Length: HeaderBytes } header) return (0, 0);
        var pageSize = PageSize(header);
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(DatabaseSizeField));
        var counted = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(ValidForField)) == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(ChangeCounterField));
        return pageSize > 0 && counted && pages > 0 && length < (long)pages * pageSize ? (pages, length / pageSize) : (0, 0);
    }

    /// <summary>Why the store cannot use the header of the database as SQLite reads it (its first page may be the log's), or null when it can.</summary>
    public static string? RefusedBy(string path)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (!DatabaseFiles.ReadStart(path, header) || RefusedHeader.Why(header) == null) return null;
        return LoggedFirstPage(path) is { } first ? RefusedHeader.Why(first) : RefusedHeader.Why(header);
    }

    /// <summary>The database's first page as the last committed change of the log beside it holds it, which SQLite reads in the file's place; null when it holds none.</summary>
    public static byte[]? LoggedFirstPage(string path)
    {
        if (!DatabaseFiles.HasLog(path)) return null;
        var log = ReadLog(path);
        var frames = CommittedFrames(log, out var pageSize, out _);
        return frames.LastOrDefault(frame => frame.Page == 1) is { At: > 0 } first ? log.AsSpan(first.At, pageSize).ToArray() : null;
    }

    // The size of the database's pages, how many there are, the one that the file holds only in part (0: none), and
    // the log's committed frames. The count that a commit gives is a field of the log: the pages never run past the
    // file's and the highest that a committed frame holds, so that no field sizes the view past what the files hold.
    private static (int PageSize, int Pages, int InPart, List<(int Page, int At)> Frames) Layout(byte[] file, byte[] log)
    {
        var frames = CommittedFrames(log, out var logPageSize, out var pageCount);
        var pageSize = logPageSize > 0 ? logPageSize : PageSize(file);
        if (pageSize == 0) return (0, 0, 0, frames);
        var filePages = (file.Length + pageSize - 1) / pageSize;
        var pages = frames.Count > 0 ? Math.Min(pageCount, Math.Max(filePages, frames.Max(frame => frame.Page))) : filePages;
        var inPart = file.Length % pageSize != 0 ? file.Length / pageSize + 1 : 0;
        if (inPart > pages || frames.Exists(frame => frame.Page == inPart)) inPart = 0;
        return (pageSize, pages, inPart, frames);
    }

    /// <summary>Whether a log lies beside the database that holds a committed change, which SQLite lays over the file.</summary>
    public static bool LogHoldsChanges(string path) => CommittedFrames(ReadLog(path), out _, out _).Count > 0;

    // The bytes of the log beside the database, none when there is none or it is no regular file when it is opened
    // (a named pipe there would never end a read); one that may not be opened fails the read.
    private static byte[] ReadLog(string path) => DatabaseFiles.ReadCompanion(path + "-wal");

    // The pages of the log's committed changes, each with where its bytes begin, in the order they were written:
    // frames are read while each one's salts are the header's and its running checksum holds, as SQLite reads them,
    // and those past the last frame that ends a change are left out. The page count is the one that frame gives.
    private static List<(int Page, int At)> CommittedFrames(byte[] log, out int pageSize, out int pageCount)
    {
        var committed = new List<(int, int)>();
        (pageSize, pageCount) = (0, 0);
        if (log.Length < LogHeaderBytes) return committed;
        var header = log.AsSpan(0, LogHeaderBytes);
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if ((magic & ~1u) != LogMagic) return committed;
        var bigEndian = (magic & 1) == 1;
        var size = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(header[8..]), int.MaxValue);
        if (size < SmallestPage || size > LargestPage || (size & (size - 1)) != 0) return committed;
        var (s1, s2) = Checksum(bigEndian, header[..24], 0, 0);
        if (s1 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s2 != BinaryPrimitives.ReadUInt32BigEndian(header[28..])) return committed;

        var pending = new List<(int, int)>();
        for (var at = LogHeaderBytes; at + FrameHeaderBytes + size <= log.Length; at += FrameHeaderBytes + size)
        {
            var frame = log.AsSpan(at, FrameHeaderBytes);
            if (!frame.Slice(8, 8).SequenceEqual(header.Slice(16, 8))) break;
            (s1, s2) = Checksum(bigEndian, frame[..8], s1, s2);
            (s1, s2) = Checksum(bigEndian, log.AsSpan(at + FrameHeaderBytes, size), s1, s2);
            if (s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s2 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) break;
            var page = BinaryPrimitives.ReadUInt32BigEndian(frame);
            if (page == 0 || page > int.MaxValue / size) break;
            pending.Add(((int)page, at + FrameHeaderBytes));
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) is var endsAt and > 0)
            {
                committed.AddRange(pending);
                pending.Clear();
                pageCount = (int)Math.Min(endsAt, int.MaxValue / size);
            }
        }

        pageSize = committed.Count > 0 ? size : 0;
        return committed;
    }

    // The log's running checksum over bytes read as 32-bit words in the order its header gives.
    private static (uint, uint) Checksum(bool bigEndian, ReadOnlySpan<byte> bytes, uint s1, uint s2)
    {
        for (var i = 0; i + 8 <= bytes.Length; i += 8)
        {
            var (x0, x1) = bigEndian
                ? (BinaryPrimitives.ReadUInt32BigEndian(bytes[i..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[(i + 4)..]))
                : (BinaryPrimitives.ReadUInt32LittleEndian(bytes[i..]), BinaryPrimitives.ReadUInt32LittleEndian(bytes[(i + 4)..]));
            s1 += x0 + s2;
            s2 += x1 + s1;
        }

        return (s1, s2);
    }
}

using System.Buffers.Binary;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The bytes of a database as SQLite reads it with its log, made in memory from the files as found: the main file's
/// whole pages, each page that a committed change in the log holds laid over its own, and the length the last
/// committed change gives. A page that the main file holds only in part (and the log does not hold) is a page of
/// zeros, which SQLite reads as damaged, as its missing bytes cannot be known. Nothing is written anywhere.
/// </summary>
internal static class DatabaseImage
{
    private const int LogHeaderBytes = 32;
    private const int FrameHeaderBytes = 24;
    private const uint LogMagic = 0x377f0682;
    private const int SmallestPage = 512;
    private const int LargestPage = 65536;

    /// <summary>The size of the database's pages that its header gives, or 0 when it gives none SQLite makes.</summary>
    public static int PageSize(ReadOnlySpan<byte> header)
    {
        if (header.Length < 18) return 0;
        var size = BinaryPrimitives.ReadUInt16BigEndian(header[16..]) is var given && given == 1 ? LargestPage : given;
        return size >= SmallestPage && (size & (size - 1)) == 0 ? size : 0;
    }

    /// <summary>The database and its log (when one lies beside it) as SQLite reads them, kept with a rollback journal so that it opens from memory.</summary>
    public static byte[] Read(string path)
    {
        var file = File.ReadAllBytes(path);
        var log = ReadLog(path);
        var frames = CommittedFrames(log, out var logPageSize, out var pageCount);
        var pageSize = logPageSize > 0 ? logPageSize : PageSize(file);
        if (pageSize == 0) return file;

        var wholePages = file.Length / pageSize;
        var pages = frames.Count > 0 ? pageCount : (file.Length + pageSize - 1) / pageSize;
        var image = new byte[(long)pages * pageSize];
        file.AsSpan(0, Math.Min(wholePages, pages) * pageSize).CopyTo(image);
        var inPart = file.Length % pageSize != 0 ? wholePages + 1 : 0;
        foreach (var (page, at) in frames)
        {
            if (page > pages) continue;
            log.AsSpan(at, pageSize).CopyTo(image.AsSpan((page - 1) * pageSize));
            if (page == inPart) inPart = 0;
        }

        if (inPart > 0 && inPart <= pages) image.AsSpan((inPart - 1) * pageSize, pageSize).Clear();

        // Read from memory a database is kept with a rollback journal, as it has no log there.
        if (image.Length > 19 && image[18] == 2 && image[19] == 2) (image[18], image[19]) = ((byte)1, (byte)1);
        return image;
    }

    /// <summary>Whether a log lies beside the database that holds a committed change, which SQLite lays over the file.</summary>
    public static bool LogHoldsChanges(string path) => CommittedFrames(ReadLog(path), out _, out _).Count > 0;

    // The bytes of the log beside the database, none when there is none or it is no regular file (a named pipe
    // there would never end a read).
    private static byte[] ReadLog(string path) =>
        DatabaseFiles.HasLog(path) && FileKind.OtherThanAFile(path + "-wal") == null ? File.ReadAllBytes(path + "-wal") : [];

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

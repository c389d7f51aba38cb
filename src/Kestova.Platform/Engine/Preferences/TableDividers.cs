using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The keys that divide a key-ordered table's pages, read from the interior pages of its tree in the database as
/// SQLite reads it (its file with its log merged in, or its bytes in memory), so that beside a log its pages are the
/// log's. A read in key order stops at the first damaged page; a read that starts at one of these keys starts on the
/// far side of it, so the readable pages past each damaged one can all be reached. They are only places to start
/// reading from: every value is still read through SQLite, and a page that does not read as an interior page gives
/// no keys. The file may hold any bytes: each length, type and offset is checked against the page before it is
/// used, and a cell that does not read as a cell of an interior page gives no key.
/// </summary>
internal static class TableDividers
{
    private const byte InteriorIndexPage = 0x02;
    private const int HeaderBytes = 100;
    private const int InteriorPageHeader = 12;
    private const int PageNumberBytes = 4;

    // The least of a page that SQLite leaves usable past the bytes reserved at its end, and the first byte of a text
    // in a record's header of serial types.
    private const int LeastUsable = 480;
    private const long FirstTextType = 13;

    /// <summary>The keys of the interior pages under <paramref name="rootPage"/> that read as text; none when the file cannot be read.</summary>
    public static List<string> Read(SqliteFile file, long rootPage)
    {
        var keys = new List<string>();
        try
        {
            using var stream = file.Pages();
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes) return keys;
            var pageSize = DatabaseImage.PageSize(header);
            if (pageSize == 0) return keys;
            var usable = pageSize - header[20];
            if (usable < LeastUsable) return keys;
            var pages = stream.Length / pageSize;
            var page = new byte[pageSize];
            var visited = new HashSet<long>();
            var toRead = new Queue<long>();
            toRead.Enqueue(rootPage);
            while (toRead.TryDequeue(out var number))
            {
                if (number < 1 || number > pages || !visited.Add(number)) continue;
                stream.Position = (number - 1) * pageSize;
                if (stream.ReadAtLeast(page, pageSize, throwOnEndOfStream: false) < pageSize) continue;
                ReadInterior(page.AsSpan(0, usable), number == 1 ? HeaderBytes : 0, keys, toRead);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the file's pages there is nowhere more to start from.
        }

        return keys;
    }

    // The keys and child pages of one interior page of an index tree (where a key-ordered table keeps its rows),
    // its header at the given offset (page 1 begins with the file's header); a page of another kind, or whose cell
    // pointers run past it, adds nothing, and a cell that lies outside the cell area adds nothing of it.
    private static void ReadInterior(ReadOnlySpan<byte> page, int at, List<string> keys, Queue<long> toRead)
    {
        if (page[at] != InteriorIndexPage) return;
        var pointers = at + InteriorPageHeader;
        var cellArea = pointers + 2 * BinaryPrimitives.ReadUInt16BigEndian(page[(at + 3)..]);
        if (cellArea > page.Length) return;
        toRead.Enqueue(BinaryPrimitives.ReadUInt32BigEndian(page[(at + 8)..]));
        for (var pointer = pointers; pointer < cellArea; pointer += 2)
        {
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page[pointer..]);
            if (cell < cellArea || cell > page.Length - PageNumberBytes) continue;
            toRead.Enqueue(BinaryPrimitives.ReadUInt32BigEndian(page[cell..]));
            if (Key(page, cell + PageNumberBytes) is { } key) keys.Add(key);
        }
    }

    // The key of a cell's record, which begins with its payload's length: none when the part of the record kept
    // on this page (the rest, if any, is on pages of its own, whose number follows it) does not lie whole on it.
    private static string? Key(ReadOnlySpan<byte> page, int at)
    {
        if (!Varint(page, ref at, out var payload) || payload < 0) return null;
        var usable = page.Length;
        var mostLocal = (usable - 12) * 64 / 255 - 23;
        var leastLocal = (usable - 12) * 32 / 255 - 23;
        var spill = leastLocal + (payload - leastLocal) % (usable - 4);
        var local = payload <= mostLocal ? payload : spill <= mostLocal ? spill : leastLocal;
        var kept = local + (payload > local ? PageNumberBytes : 0);
        return kept > usable - at ? null : FirstText(page.Slice(at, (int)local));
    }

    // The record's first column when it is valid text whole within the bytes given, after a header that holds at
    // least the header's length and that column's type and lies within them.
    private static string? FirstText(ReadOnlySpan<byte> record)
    {
        var read = 0;
        if (!Varint(record, ref read, out var headerLength) || !Varint(record, ref read, out var type)) return null;
        if (headerLength < read || headerLength > record.Length || type < FirstTextType || type % 2 == 0) return null;
        var length = (type - FirstTextType) / 2;
        if (length > record.Length - headerLength) return null;
        var text = record.Slice((int)headerLength, (int)length);
        return System.Text.Unicode.Utf8.IsValid(text) ? Encoding.UTF8.GetString(text) : null;
    }

    // SQLite's variable-length integer: up to nine bytes, seven bits each but the ninth, which gives all eight (so
    // that nine bytes can read as a negative number). False when it runs past the bytes given.
    private static bool Varint(ReadOnlySpan<byte> bytes, ref int at, out long value)
    {
        value = 0;
        for (var i = 0; i < 9; i++)
        {
            if (at >= bytes.Length) return false;
            var b = bytes[at++];
            if (i == 8)
            {
                value = (value << 8) | b;
                return true;
            }

            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }

        return true;
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The keys that divide a key-ordered table's pages, read from the interior pages of its tree in the database file
/// itself. A read in key order stops at the first damaged page; a read that starts at one of these keys starts on
/// the far side of it, so the readable pages past each damaged one can all be reached. They are only places to
/// start reading from: every value is still read through SQLite, a page that does not read as an interior page
/// gives no keys, and one that a log beside the file has changed since gives the keys it held before.
/// </summary>
internal static class TableDividers
{
    private const byte InteriorIndexPage = 0x02;
    private const int HeaderBytes = 100;
    private const int InteriorPageHeader = 12;

    // The largest page SQLite makes, and the first byte of a text in a record's header of serial types.
    private const int LargestPage = 65536;
    private const long FirstTextType = 13;

    /// <summary>The keys of the interior pages under <paramref name="rootPage"/> that read as text; none when the file cannot be read.</summary>
    public static List<string> Read(string path, long rootPage)
    {
        var keys = new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes) return keys;
            var pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]) is var size && size == 1 ? LargestPage : size;
            if (pageSize < 512 || pageSize > LargestPage || (pageSize & (pageSize - 1)) != 0) return keys;
            var usable = pageSize - header[20];
            var pages = stream.Length / pageSize;
            var page = new byte[pageSize];
            var visited = new HashSet<long>();
            var toRead = new Queue<long>();
            toRead.Enqueue(rootPage);
            while (toRead.TryDequeue(out var number))
            {
                if (number < 1 || number > pages || !visited.Add(number)) continue;
                stream.Position = (number - 1) * pageSize;
                stream.ReadExactly(page);
                ReadInterior(page, number == 1 ? HeaderBytes : 0, usable, keys, toRead);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the file's pages there is nowhere more to start from.
        }

        return keys;
    }

    // The keys and child pages of one interior page of an index tree (where a key-ordered table keeps its rows);
    // a page of another kind, or with a cell that lies outside it, adds nothing of that cell.
    private static void ReadInterior(byte[] page, int at, int usable, List<string> keys, Queue<long> toRead)
    {
        if (page[at] != InteriorIndexPage) return;
        var cells = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(at + 3));
        toRead.Enqueue(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(at + 8)));
        var mostLocal = (usable - 12) * 64 / 255 - 23;
        var leastLocal = (usable - 12) * 32 / 255 - 23;
        for (var i = 0; i < cells; i++)
        {
            var pointer = at + InteriorPageHeader + 2 * i;
            if (pointer + 2 > usable) return;
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(pointer));
            if (cell + 4 >= usable) continue;
            toRead.Enqueue(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(cell)));
            var read = cell + 4;
            if (!Varint(page, usable, ref read, out var payload) || payload < 0) continue;
            // The part of the record kept on this page; the rest, if any, is on pages of its own.
            var spill = leastLocal + (payload - leastLocal) % (usable - 4);
            var local = payload <= mostLocal ? payload : spill <= mostLocal ? spill : leastLocal;
            if (FirstText(page.AsSpan(read, (int)Math.Min(local, usable - read))) is { } key) keys.Add(key);
        }
    }

    // The record's first column when it is valid text whole within the bytes given.
    private static string? FirstText(ReadOnlySpan<byte> record)
    {
        var read = 0;
        if (!Varint(record, record.Length, ref read, out var headerLength) || !Varint(record, record.Length, ref read, out var type)) return null;
        if (type < FirstTextType || type % 2 == 0 || headerLength > record.Length) return null;
        var length = (type - FirstTextType) / 2;
        if (headerLength + length > record.Length) return null;
        var text = record.Slice((int)headerLength, (int)length);
        return System.Text.Unicode.Utf8.IsValid(text) ? Encoding.UTF8.GetString(text) : null;
    }

    // SQLite's variable-length integer: up to nine bytes, seven bits each but the ninth, which gives all eight.
    private static bool Varint(ReadOnlySpan<byte> bytes, int end, ref int at, out long value)
    {
        value = 0;
        for (var i = 0; i < 9; i++)
        {
            if (at >= end) return false;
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

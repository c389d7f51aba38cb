using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// The pages of a database file by what they hold, found by walking each b-tree down from its root as the page
/// headers give it: leaves (of a table, 0x0D, or of a key-ordered tree, 0x0A), interior pages (0x05, 0x02), and
/// the overflow pages that a cell too long for its page goes on into. Page 1 (the schema's) is left out.
/// </summary>
public sealed class PageMap
{
    private readonly byte[] _file;
    private readonly int _usable;

    public PageMap(byte[] file, IEnumerable<int> roots)
    {
        _file = file;
        PageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16)) is var size && size == 1 ? 65536 : size;
        _usable = PageSize - file[20];
        foreach (var root in roots) Walk(root);
    }

    public int PageSize { get; }

    public List<int> Leaves { get; } = [];

    public List<int> Interiors { get; } = [];

    public List<int> Overflows { get; } = [];

    /// <summary>Where on a b-tree page its header and cell pointers, and its cells, lie: the bytes a change there can matter to.</summary>
    public IEnumerable<int> UsedBytes(int page)
    {
        var span = Page(_file, page);
        var content = BinaryPrimitives.ReadUInt16BigEndian(span[5..]) is var start && start == 0 ? 65536 : start;
        return Enumerable.Range(0, HeaderBytes(span[0]) + (2 * CellCount(span))).Concat(Enumerable.Range(content, PageSize - content));
    }

    /// <summary>Where the record of each cell of a leaf or of an index's interior page begins in the file, in the order of the cells.</summary>
    public IEnumerable<int> Records(int page)
    {
        var span = Page(_file, page);
        var type = span[0];
        var records = new List<int>();
        for (var i = 0; i < CellCount(span) && type != 0x05; i++)
        {
            var cell = CellAt(span, BinaryPrimitives.ReadUInt16BigEndian(span[(HeaderBytes(type) + (2 * i))..]), type);
            records.Add(((page - 1) * PageSize) + cell.Record);
        }

        return records;
    }

    /// <summary>
    /// Of a file of this layout that ends inside a b-tree page, the keys (each cell's first column) of the cells on
    /// that page that begin in the bytes it holds and run past them: SQLite reads their missing bytes as zeros.
    /// </summary>
    public HashSet<string> KeysCutShort(byte[] cut)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var held = cut.Length % PageSize;
        if (held == 0 || cut.Length < PageSize) return keys;
        var page = new byte[PageSize];
        cut.AsSpan(cut.Length - held).CopyTo(page);
        var type = page[0];
        if (type is not (0x02 or 0x05 or 0x0A or 0x0D) || held < HeaderBytes(type)) return keys;
        for (var i = 0; i < CellCount(page) && HeaderBytes(type) + (2 * i) + 2 <= held; i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(HeaderBytes(type) + (2 * i)));
            if (at >= held || type == 0x05) continue;
            var cell = CellAt(page, at, type);
            if (cell.End > held && KeyOf(page, cell.Record, held) is { } key) keys.Add(key);
        }

        return keys;
    }

    /// <summary>A cell's record (its payload), the payload's length, how much of it the page holds, and where the cell ends, past the first overflow page's number when it has one.</summary>
    private readonly record struct Cell(int Record, long Payload, int Local, int End);

    private static int HeaderBytes(byte type) => type is 0x02 or 0x05 ? 12 : 8;

    private static int CellCount(ReadOnlySpan<byte> page) => BinaryPrimitives.ReadUInt16BigEndian(page[3..]);

    private Span<byte> Page(byte[] file, int page) => file.AsSpan((page - 1) * PageSize, PageSize);

    private void Walk(int page)
    {
        var span = Page(_file, page);
        var type = span[0];
        var interior = type is 0x02 or 0x05;
        (interior ? Interiors : Leaves).Add(page);
        for (var i = 0; i < CellCount(span); i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(span[(HeaderBytes(type) + (2 * i))..]);
            if (interior) Walk((int)BinaryPrimitives.ReadUInt32BigEndian(span[at..]));
            if (type != 0x05) FollowOverflow(span, CellAt(span, at, type));
        }

        if (interior) Walk((int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]));
    }

    // A cell: the left child of an interior page, the payload's length, the row number of a table's leaf, then as
    // much of the payload as the page keeps, and past it the first of the overflow pages. The cells of a table's
    // interior page hold no payload, only a child and a row number.
    private Cell CellAt(ReadOnlySpan<byte> page, int at, byte type)
    {
        var (payload, record) = Varint(page, type is 0x02 or 0x05 ? at + 4 : at);
        if (type == 0x05) return new Cell(record, 0, 0, record);
        if (type == 0x0D) (_, record) = Varint(page, record);
        var most = type == 0x0D ? _usable - 35 : ((_usable - 12) * 64 / 255) - 23;
        if (payload <= most) return new Cell(record, payload, (int)payload, record + (int)payload);
        var least = ((_usable - 12) * 32 / 255) - 23;
        var kept = (int)(least + ((payload - least) % (_usable - 4)));
        if (kept > most) kept = least;
        return new Cell(record, payload, kept, record + kept + 4);
    }

    private void FollowOverflow(Span<byte> page, Cell cell)
    {
        if (cell.Local == cell.Payload) return;
        for (var next = BinaryPrimitives.ReadUInt32BigEndian(page[(cell.Record + cell.Local)..]); next != 0; next = BinaryPrimitives.ReadUInt32BigEndian(Page(_file, (int)next)))
        {
            Overflows.Add((int)next);
        }
    }

    // The first column of a record, when it is a text that lies in the bytes held: its header's length, its serial type, its bytes.
    private static string? KeyOf(ReadOnlySpan<byte> page, int record, int held)
    {
        if (record + 2 > held) return null;
        var (headerLength, type) = Varint(page, record);
        var (serial, _) = Varint(page, type);
        var start = record + (int)headerLength;
        var length = (int)((serial - 13) / 2);
        return serial >= 13 && serial % 2 == 1 && start + length <= held ? Encoding.UTF8.GetString(page.Slice(start, length)) : null;
    }

    /// <summary>SQLite's variable-length integer at the place, and where it ends.</summary>
    internal static (long Value, int End) Varint(ReadOnlySpan<byte> page, int at)
    {
        long value = 0;
        for (var i = 0; i < 8; i++)
        {
            var b = page[at + i];
            value = (value << 7) | (b & 0x7FL);
            if (b < 0x80) return (value, at + i + 1);
        }

        return ((value << 8) | page[at + 8], at + 9);
    }
}

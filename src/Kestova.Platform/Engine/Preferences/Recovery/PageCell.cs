using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// A cell of a page of a key-ordered tree (where the settings table keeps its rows), read from its bytes as SQLite
/// lays them out: its record's length, the part of the record kept on the page (the rest, if any, on pages of their
/// own, whose number follows it), and the record's first columns. The bytes may be any: each length and offset is
/// checked against the bytes given before it is used, and what does not read as a cell gives nothing.
/// </summary>
internal static class PageCell
{
    public const int PageNumberBytes = 4;

    // The least of a page that SQLite leaves usable past the bytes reserved at its end.
    private const int LeastUsable = 480;

    private const byte InteriorIndexPage = 0x02;
    private const byte LeafIndexPage = 0x0A;
    private const int InteriorPageHeader = 12;
    private const int LeafPageHeader = 8;

    /// <summary>
    /// The layout of a page of a key-ordered tree whose header begins at <paramref name="at"/> (past the database's
    /// header on page 1): whether it is an interior page, whose cells begin with the number of their child page;
    /// where its cell pointers begin; and where they end, which the cells lie past. Null for a page of another kind,
    /// or one whose header does not lie whole in the bytes given.
    /// </summary>
    public static (bool Interior, int Pointers, int CellArea)? TreePage(ReadOnlySpan<byte> page, int at)
    {
        if (at + LeafPageHeader > page.Length || page[at] is not (InteriorIndexPage or LeafIndexPage)) return null;
        var interior = page[at] == InteriorIndexPage;
        var pointers = at + (interior ? InteriorPageHeader : LeafPageHeader);
        return (interior, pointers, pointers + 2 * BinaryPrimitives.ReadUInt16BigEndian(page[(at + 3)..]));
    }

    /// <summary>The bytes of each page that its cells may use, past those the header reserves at its end; 0 when fewer than SQLite leaves.</summary>
    public static int Usable(ReadOnlySpan<byte> header, int pageSize)
    {
        var usable = header.Length > 20 ? pageSize - header[20] : 0;
        return usable >= LeastUsable ? usable : 0;
    }

    /// <summary>
    /// The cells of a page of a key-ordered tree (its usable bytes) whose header begins at <paramref name="at"/>, in
    /// the order of their pointers: none when its cell pointers run past it. A pointer into the header or the
    /// pointers, a record whose part kept on the page does not lie whole on it, and one whose first column is not
    /// valid text, give no cell. A cell of an interior page begins with the number of its child page.
    /// </summary>
    public static List<TreeCell> Cells(ReadOnlySpan<byte> page, int at)
    {
        var cells = new List<TreeCell>();
        if (TreePage(page, at) is not var (interior, pointers, cellArea) || cellArea > page.Length) return cells;
        var child = interior ? PageNumberBytes : 0;
        for (var pointer = pointers; pointer < cellArea; pointer += 2)
        {
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page[pointer..]);
            if (cell < cellArea || cell + child >= page.Length) continue;
            var record = cell + child;
            if (!Payload(page, ref record, page.Length, out var payload, out var local) || local > page.Length - record) continue;
            if (FirstText(page.Slice(record, local)) is { } key) cells.Add(new TreeCell(cell, record, payload, local, key));
        }

        return cells;
    }

    // The first serial type of a text in a record's header of serial types.
    private const long FirstTextType = 13;

    // Reads the record's length at the given place, which is left where the record begins, and how many of its
    // bytes the page keeps, of a page with that many bytes to use; false when the length does not read.
    private static bool Payload(ReadOnlySpan<byte> page, ref int at, int usable, out long payload, out int local)
    {
        local = 0;
        if (!Varint(page, ref at, out payload) || payload < 0) return false;
        var mostLocal = (usable - 12) * 64 / 255 - 23;
        var leastLocal = (usable - 12) * 32 / 255 - 23;
        var spill = leastLocal + (payload - leastLocal) % (usable - 4);
        local = (int)(payload <= mostLocal ? payload : spill <= mostLocal ? spill : leastLocal);
        return true;
    }

    // The record's first column when it is valid text whole within the bytes given.
    private static string? FirstText(ReadOnlySpan<byte> record)
    {
        Span<long> types = stackalloc long[1];
        if (!Header(record, types, out var body) || types[0] < FirstTextType || types[0] % 2 == 0) return null;
        var length = (types[0] - FirstTextType) / 2;
        if (length > record.Length - body) return null;
        var text = record.Slice(body, (int)length);
        return System.Text.Unicode.Utf8.IsValid(text) ? Encoding.UTF8.GetString(text) : null;
    }

    /// <summary>The record's second column when its first is a text and it is a whole number within the bytes given; else null.</summary>
    public static long? SecondInteger(ReadOnlySpan<byte> record)
    {
        Span<long> types = stackalloc long[2];
        if (!Header(record, types, out var body) || types[0] < FirstTextType || types[0] % 2 == 0) return null;
        var at = body + (types[0] - FirstTextType) / 2;
        int size = types[1] switch { >= 1 and <= 4 => (int)types[1], 5 => 6, 6 => 8, _ => 0 };
        if (types[1] is 8 or 9) return types[1] - 8;
        if (size == 0 || at + size > record.Length) return null;
        long value = (sbyte)record[(int)at];
        for (var i = 1; i < size; i++) value = (value << 8) | record[(int)at + i];
        return value;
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

    /// <summary>The page number that a cell or a page of a record's rest keeps at the given place.</summary>
    public static int PageNumber(ReadOnlySpan<byte> bytes) => (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes), int.MaxValue);

    // The serial types of a record's first columns, and where its body begins: false when its header does not
    // hold them or does not lie within the bytes given.
    private static bool Header(ReadOnlySpan<byte> record, Span<long> types, out int body)
    {
        var read = 0;
        body = 0;
        if (!Varint(record, ref read, out var headerLength)) return false;
        for (var i = 0; i < types.Length; i++)
        {
            if (!Varint(record, ref read, out types[i])) return false;
        }

        if (headerLength < read || headerLength > record.Length) return false;
        body = (int)headerLength;
        return true;
    }
}

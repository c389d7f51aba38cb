using System.Buffers.Binary;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The keys that stand on the pages of key-ordered trees (where the settings table keeps its rows), read from every
/// page of the database as SQLite reads it (its file with its log merged in, or its bytes in memory), whether or not
/// a read from the table's root reaches the page: a damaged page may stand between the root and a page that still
/// reads. Of interior pages they are the keys that divide the pages below (<see cref="Dividers"/>); of leaf pages,
/// the keys of their cells. A read in key order stops at the first damaged page; a read that starts at one of these
/// keys starts on the far side of it. They are only places to start reading from: a page kept for reuse can hold the
/// key of a row removed long ago, so every value is still read through SQLite, and what no read reaches is not
/// carried. The file may hold any bytes: each length, type and offset is checked against the page before it is used,
/// and a cell that does not read as a cell gives no key.
/// </summary>
internal sealed class PageKeys
{

    // The least of a page that SQLite leaves usable past the bytes reserved at its end.
    private const int LeastUsable = 480;

    /// <summary>The keys of interior pages, in the order of their pages.</summary>
    public List<string> Dividers { get; } = [];

    /// <summary>The keys of leaf pages, in the order of their pages.</summary>
    public List<string> Leaves { get; } = [];

    /// <summary>The keys on the pages of the database that read as text; none when its pages cannot be read.</summary>
    public static PageKeys Read(SqliteFile file)
    {
        var keys = new PageKeys();
        try
        {
            using var stream = file.Pages();
            Span<byte> header = stackalloc byte[PageCell.DatabaseHeaderBytes];
            if (stream.ReadAtLeast(header, PageCell.DatabaseHeaderBytes, throwOnEndOfStream: false) < PageCell.DatabaseHeaderBytes) return keys;
            var pageSize = DatabaseImage.PageSize(header);
            if (pageSize == 0) return keys;
            var usable = pageSize - header[20];
            if (usable < LeastUsable) return keys;
            var page = new byte[pageSize];
            stream.Position = 0;
            for (var number = 1; stream.ReadAtLeast(page, pageSize, throwOnEndOfStream: false) == pageSize; number++)
            {
                keys.ReadPage(page.AsSpan(0, usable), number == 1 ? PageCell.DatabaseHeaderBytes : 0);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the file's pages there is nowhere more to start from.
        }

        return keys;
    }

    // The keys of one page of an index tree, its header at the given offset (page 1 begins with the file's header);
    // a page of another kind, or whose cell pointers run past it, adds nothing, and a cell that lies outside the
    // cell area adds nothing of it. A cell of an interior page begins with the number of its child page.
    private void ReadPage(ReadOnlySpan<byte> page, int at)
    {
        if (PageCell.TreePage(page, at) is not var (interior, pointers, cellArea) || cellArea > page.Length) return;
        var (keys, child) = interior ? (Dividers, PageCell.PageNumberBytes) : (Leaves, 0);
        for (var pointer = pointers; pointer < cellArea; pointer += 2)
        {
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page[pointer..]);
            if (cell < cellArea || cell + child >= page.Length) continue;
            if (Key(page, cell + child) is { } key) keys.Add(key);
        }
    }

    // The key of a cell's record, which begins with its payload's length: none when the part of the record kept
    // on this page (the rest, if any, is on pages of its own, whose number follows it) does not lie whole on it.
    private static string? Key(ReadOnlySpan<byte> page, int at)
    {
        if (!PageCell.Payload(page, ref at, page.Length, out var payload, out var local)) return null;
        var kept = local + (payload > local ? PageCell.PageNumberBytes : 0);
        return kept > page.Length - at ? null : PageCell.FirstText(page.Slice(at, local));
    }
}

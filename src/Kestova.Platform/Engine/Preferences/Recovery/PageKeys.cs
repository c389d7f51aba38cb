namespace Kestova.Platform.Engine.Preferences.Recovery;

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
            Span<byte> header = stackalloc byte[DatabaseImage.HeaderBytes];
            if (stream.ReadAtLeast(header, DatabaseImage.HeaderBytes, throwOnEndOfStream: false) < DatabaseImage.HeaderBytes) return keys;
            var pageSize = DatabaseImage.PageSize(header);
            if (pageSize == 0) return keys;
            var usable = PageCell.Usable(header, pageSize);
            if (usable == 0) return keys;
            var page = new byte[pageSize];
            stream.Position = 0;
            for (var number = 1; stream.ReadAtLeast(page, pageSize, throwOnEndOfStream: false) == pageSize; number++)
            {
                keys.ReadPage(page.AsSpan(0, usable), number == 1 ? DatabaseImage.HeaderBytes : 0);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the file's pages there is nowhere more to start from.
        }

        return keys;
    }

    // The keys of one page of an index tree, its header at the given offset (page 1 begins with the file's header):
    // of each cell whose record's part kept on the page (the rest, if any, is on pages of its own, whose number
    // follows it) lies whole on it.
    private void ReadPage(ReadOnlySpan<byte> page, int at)
    {
        var keys = PageCell.TreePage(page, at) is { Interior: true } ? Dividers : Leaves;
        foreach (var cell in PageCell.Cells(page, at))
        {
            if (cell.End <= page.Length) keys.Add(cell.Key);
        }
    }
}

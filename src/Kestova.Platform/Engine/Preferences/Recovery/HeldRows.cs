namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// The settings rows whose bytes the files hold whole, of a database that ends inside a page: the cell, from its
/// place in its page to its end, and the pages that keep the rest of its record, each byte of them one that the two
/// fills of the missing bytes (<see cref="DatabaseImage.Read"/>) read alike. Such a row reads by its key as it was
/// saved, whatever the missing bytes held, even where a fill makes a page on the way to it unreadable. A key is
/// taken only when every cell of every page that bears it is held whole, so that a stale copy on a page kept for
/// reuse never vouches for a row that stands on the missing bytes, and never when one of them keeps its text in
/// parts (<see cref="StoredParts"/>), which lie elsewhere.
/// </summary>
internal static class HeldRows
{
    /// <summary>The keys of the rows held whole, read from the two views of the database that the fills give.</summary>
    public static HashSet<string> Keys(byte[] zeros, byte[] ones)
    {
        var held = new Dictionary<string, bool>(StringComparer.Ordinal);
        var pageSize = DatabaseImage.PageSize(zeros);
        if (pageSize == 0 || zeros.Length != ones.Length || zeros.Length < DatabaseImage.HeaderBytes) return [];
        var usable = PageCell.Usable(zeros, pageSize);
        if (usable == 0) return [];
        for (var page = 1; (long)page * pageSize <= zeros.Length; page++)
        {
            foreach (var (key, whole) in Cells(zeros, ones, page, pageSize, usable)) held[key] = whole && held.GetValueOrDefault(key, true);
        }

        return held.Where(key => key.Value).Select(key => key.Key).ToHashSet(StringComparer.Ordinal);
    }

    // The key of each cell of a page of a key-ordered tree whose pointer and record's start the files hold, and
    // whether the whole cell and the rest of its record are held and it keeps its value in itself.
    private static IEnumerable<(string Key, bool Whole)> Cells(byte[] zeros, byte[] ones, int page, int pageSize, int usable)
    {
        var start = (page - 1) * pageSize;
        var at = page == 1 ? DatabaseImage.HeaderBytes : 0;
        bool Held(long from, long length) => from >= 0 && from + length <= zeros.Length && zeros.AsSpan((int)from, (int)length).SequenceEqual(ones.AsSpan((int)from, (int)length));

        if (!Held(start + at, 8) || PageCell.TreePage(zeros.AsSpan(start, usable), at) is not var (_, pointers, cellArea)) yield break;
        if (cellArea > usable || !Held(start + pointers, cellArea - pointers)) yield break;
        foreach (var cell in PageCell.Cells(zeros.AsSpan(start, usable), at))
        {
            var bytes = zeros.AsSpan(start, usable);
            var rest = cell.Payload - cell.Local;
            var whole = cell.End <= usable && Held(start + cell.Start, cell.End - cell.Start) &&
                        (rest == 0 || RestHeld(zeros, PageCell.PageNumber(bytes[(cell.End - PageCell.PageNumberBytes)..]), rest, pageSize, usable, Held)) &&
                        PageCell.SecondInteger(bytes.Slice(cell.Record, cell.Local)) is { } kind && !StoredParts.IsPartsKind(kind);
            yield return (cell.Key, whole);
        }
    }

    // Whether each page of the rest of a record, from the first, holds its next page's number and its share of the
    // rest in bytes the files hold.
    private static bool RestHeld(byte[] zeros, int next, long rest, int pageSize, int usable, Func<long, long, bool> held)
    {
        for (var pages = 0; rest > 0; pages++)
        {
            var start = (long)(next - 1) * pageSize;
            var share = Math.Min(rest, usable - PageCell.PageNumberBytes);
            if (next < 1 || pages > zeros.Length / pageSize || !held(start, PageCell.PageNumberBytes + share)) return false;
            next = PageCell.PageNumber(zeros.AsSpan((int)start));
            rest -= share;
        }

        return true;
    }
}

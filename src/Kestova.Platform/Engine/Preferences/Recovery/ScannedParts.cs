using SQLitePCL;

namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// The table of parts as one scan of the table reads it, for a database whose index of that table the integrity check
/// names (<see cref="IntegrityCheck"/>): a flipped bit of an entry's key makes a read by the index stop there, and
/// one of its row number returns another part in its place, while the table itself holds every part whole. A key's
/// parts are whole when they are numbered from 0 on without a gap or a number met twice, and the index names no part
/// of the key that the scan did not meet under it (a flipped bit of that part's own row moved it to another key):
/// else they are cut, and their reader keeps what reads of them aside, never carrying them as the key's text. Where a
/// damaged page of the table stops the scan there is none: the parts are read by the index, which reaches each part
/// that is not on that page.
/// </summary>
internal sealed class ScannedParts
{
    private const string ScanSql = "WITH parts (row, key, seq, part) AS (SELECT rowid, * FROM prefs_parts NOT INDEXED) SELECT row, key, seq, part FROM parts";
    private const string IndexedSql = "WITH parts (row, key, seq, part) AS (SELECT rowid, * FROM prefs_parts) SELECT seq, row FROM parts WHERE key = ?1";

    private readonly SqliteFile _file;
    private readonly Dictionary<string, List<(long Seq, long Row, byte[]? Text)>> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _keyOfRow = [];

    private ScannedParts(SqliteFile file) => _file = file;

    /// <summary>Scans the table of parts of the database whole; null when a damaged page stops the scan.</summary>
    public static ScannedParts? TryScan(SqliteFile file)
    {
        var scanned = new ScannedParts(file);
        try
        {
            using var scan = file.Prepare(ScanSql);
            while (scan.Step())
            {
                // A part whose key is not text, or whose order is not a number, belongs to no key that reads.
                if (!scan.TryText(1, out var key) || scan.ColumnType(2) != raw.SQLITE_INTEGER) continue;
                var row = scan.Int64(0);
                scanned._keyOfRow[row] = key;
                var parts = scanned._byKey.GetValueOrDefault(key) ?? [];
                parts.Add((scan.Int64(2), row, scan.ColumnType(3) == raw.SQLITE_TEXT ? scan.Blob(3).ToArray() : null));
                scanned._byKey[key] = parts;
            }
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            return null;
        }

        return scanned;
    }

    /// <summary>The key's parts in their order, each as its bytes (null: it holds no text), and whether they are whole.</summary>
    public (List<byte[]?> Parts, bool Whole) PartsOf(string key)
    {
        var parts = (_byKey.GetValueOrDefault(key) ?? []).OrderBy(part => part.Seq).ThenBy(part => part.Row).ToList();
        var numbered = parts.Select((part, i) => part.Seq == i).All(inPlace => inPlace);
        return (parts.ConvertAll(part => part.Text), numbered && !IndexNamesMore(key, parts.Count));
    }

    // Whether the index names a part of the key that the scan did not meet under it: one numbered past those met,
    // whose row the scan met under another key (or not at all). An entry of the index whose own bits were flipped
    // names a row the scan met under this key, or a number met already, and tells nothing. A damaged index that
    // cannot be read tells nothing either.
    private bool IndexNamesMore(string key, int met)
    {
        try
        {
            using var indexed = _file.Prepare(IndexedSql);
            indexed.Bind(1, key);
            while (indexed.Step())
            {
                if (indexed.Int64(0) >= met && _keyOfRow.GetValueOrDefault(indexed.Int64(1)) != key) return true;
            }
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            // The damaged index is what the scan reads past.
        }

        return false;
    }
}

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Reading a damaged database as far as it reads: the settings rows around every damaged page of their table,
/// however many there are.
/// </summary>
public sealed partial class PreferenceDatabase
{
    private const string ReadUpSql = "SELECT key, kind, value FROM prefs WHERE key >= ?1 ORDER BY key";
    private const string ReadDownSql = "SELECT key, kind, value FROM prefs WHERE key < ?1 ORDER BY key DESC";
    private const string ReadDownFromTheEndSql = "SELECT key, kind, value FROM prefs ORDER BY key DESC";

    /// <summary>
    /// Reads every value that can be read. The rows are read in key order; when a damaged page of the table stops
    /// that, they are read again from the end down, and up and down from each key that divides the table's pages
    /// (<see cref="TableDividers"/>), each read going until a damaged page or a key read already. Each readable
    /// page is reached so, past any number of damaged ones; what lay on a damaged page is lost, and the damaged
    /// pages met are counted.
    /// </summary>
    private static void ReadAllThatReads(SqliteFile file, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var parts = new StoredParts(file);
        SqliteFailure? damage;
        using (var all = file.Prepare(ReadAllSql)) damage = ReadRows(all, parts, values, problems, deferLong: false, seen, stopAtSeen: false, out _);
        if (damage == null) return;

        // A read up that meets a damaged page before any key read already meets one that no read before it met,
        // but when it met it at its start: a read from a key first reaches the page below the key, which the read
        // up from the key before that page meets too. Two that meet the same page read last the key before it.
        var damagedAfter = new HashSet<string>(StringComparer.Ordinal);
        using (var down = file.Prepare(ReadDownFromTheEndSql)) ReadRows(down, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _);
        using (var up = file.Prepare(ReadUpSql))
        using (var downFrom = file.Prepare(ReadDownSql))
        {
            foreach (var key in TableDividers.Read(file.FileName, RootPage(file)))
            {
                up.Bind(1, key);
                if (ReadRows(up, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out var last) != null && last != null) damagedAfter.Add(last);
                downFrom.Bind(1, key);
                ReadRows(downFrom, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _);
            }
        }

        var pages = 1 + damagedAfter.Count;
        problems.Add((pages == 1 ? "the values on a damaged page of its table could not be read" : $"the values on {pages} damaged pages of its table could not be read") + $" ({damage.Message})");
    }

    // The first page of the settings table's tree.
    private static long RootPage(SqliteFile file)
    {
        using var root = file.Prepare("SELECT rootpage FROM sqlite_master WHERE type = 'table' AND name = ?1");
        root.Bind(1, TableName);
        return root.Step() ? root.Int64(0) : 0;
    }
}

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
    private const string ReadKeySql = "SELECT key, kind, value FROM prefs WHERE key = ?1";

    /// <summary>
    /// Reads every value that can be read. The rows are read in key order; when a damaged page of the table stops
    /// that, they are read again from the end down, and up and down from each key that divides the table's pages
    /// (<see cref="TableDividers"/>), each read going until a damaged page or a key read already. Each readable
    /// page is reached so, past any number of damaged ones; what lay on a damaged page is lost, and the damaged
    /// pages met are counted. A key met twice with two values (a damaged page that leads into another table's
    /// pages) keeps one and sets the other aside (<see cref="KeepOneOfEach"/>).
    /// </summary>
    private static void ReadAllThatReads(SqliteFile file, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var metAgain = new Dictionary<string, List<PreferenceValue>>(StringComparer.Ordinal);
        using var parts = new StoredParts(file);
        SqliteFailure? damage;
        using (var all = file.Prepare(ReadAllSql)) damage = ReadRows(all, parts, values, problems, deferLong: false, seen, stopAtSeen: false, out _, metAgain: metAgain);
        if (damage != null)
        {
            // A read up that meets a damaged page before any key read already meets one that no read before it met,
            // but when it met it at its start: a read from a key first reaches the page below the key, which the read
            // up from the key before that page meets too. Two that meet the same page read last the key before it.
            var damagedAfter = new HashSet<string>(StringComparer.Ordinal);
            using (var down = file.Prepare(ReadDownFromTheEndSql)) ReadRows(down, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _);
            using (var up = file.Prepare(ReadUpSql))
            using (var downFrom = file.Prepare(ReadDownSql))
            {
                foreach (var key in TableDividers.Read(file, RootPage(file)))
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

        // Last, once every key that reads is read, so that a value set aside takes no key that one of them holds.
        KeepOneOfEach(file, parts, metAgain, values, problems);
    }

    /// <summary>
    /// Of a file that ends inside a page, which is read as a damaged page (<see cref="DatabaseImage"/>), the rows that
    /// stand on that page are read as SQLite reads them, with zeros for the missing bytes, so that a key or value may
    /// read changed: none is carried as sound. Each row that the read of the whole pages did not give is kept as
    /// 'KEY.unreadable' (or the first free 'KEY.unreadable-N') with what reads of it, and told.
    /// </summary>
    private static void KeepRowsOfPartPageAside(string path, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (!DatabaseFiles.HasPartPage(path)) return;
        var filled = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            using var file = SqliteFile.OpenImmutable(path);
            if (Judge(file, out _) == Contents.Game) ReadAllThatReads(file, filled, []);
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            // What the whole pages hold is read already; past them there is nothing more to keep.
        }

        foreach (var (key, value) in filled.Where(row => !values.ContainsKey(row.Key)).OrderBy(row => row.Key, StringComparer.Ordinal))
        {
            var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
            values[aside] = value;
            problems.Add($"'{key}' stands on a page that the file holds only in part; it was dropped, and what reads of it is kept as setting '{aside}'");
        }
    }

    /// <summary>
    /// Of a key met with more than one value, keeps the one that a read by the key reaches, as that row stands where
    /// the table's tree leads to the key, and the others met elsewhere in the tree (a page that a damaged one points
    /// to, which may belong to another table) are less likely its value; when the read by key reaches none of them,
    /// the one met first is kept. Each other value is kept as 'KEY.unreadable' (or the first free 'KEY.unreadable-N'),
    /// and the key is told once.
    /// </summary>
    private static void KeepOneOfEach(SqliteFile file, StoredParts parts, Dictionary<string, List<PreferenceValue>> metAgain, Dictionary<string, PreferenceValue> values,
                                      List<string> problems)
    {
        if (metAgain.Count == 0) return;
        using var byKey = file.Prepare(ReadKeySql);
        foreach (var (key, others) in metAgain)
        {
            var reached = ReadByKey(byKey, parts, key);
            if (reached is { } value && others.Remove(value))
            {
                others.Add(values[key]);
                values[key] = value;
            }

            var asides = new List<string>();
            foreach (var other in others)
            {
                var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
                values[aside] = other;
                asides.Add($"'{aside}'");
            }

            var kept = reached == values[key] ? "the one a read by the key reaches is kept" : "the one met first is kept, as a read by the key reaches none of them";
            var where = asides.Count switch
            {
                1 => $"the other is kept as setting {asides[0]}",
                <= 3 => $"the others are kept as settings {string.Join(", ", asides)}",
                _ => $"the {asides.Count} others are kept as settings {asides[0]} to {asides[^1]}",
            };
            problems.Add($"'{key}' was met with {others.Count + 1} values in the damaged table; {kept}, and {where}");
        }
    }

    // The value of the row that a read by the key reaches, or null when it reaches none that reads.
    private static PreferenceValue? ReadByKey(SqliteFile.Statement byKey, StoredParts parts, string key)
    {
        byKey.Bind(1, key);
        try
        {
            return byKey.Step() && TryReadValue(byKey, parts, key, deferLong: false, out var value) ? value : null;
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            return null;
        }
        finally
        {
            byKey.Reset();
        }
    }

    // The first page of the settings table's tree.
    private static long RootPage(SqliteFile file)
    {
        using var root = file.Prepare("SELECT rootpage FROM sqlite_master WHERE type = 'table' AND name = ?1");
        root.Bind(1, TableName);
        return root.Step() ? root.Int64(0) : 0;
    }
}

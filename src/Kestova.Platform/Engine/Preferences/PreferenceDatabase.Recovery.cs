using Kestova.Platform.Engine.Preferences.Recovery;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Reading a damaged database as far as it reads: the settings rows around every damaged page of their table,
/// however many there are.
/// </summary>
public sealed partial class PreferenceDatabase
{
    private const string ReadUpSql = ByPlace + "SELECT key, kind, value FROM settings WHERE key >= ?1 ORDER BY key";
    private const string ReadDownSql = ByPlace + "SELECT key, kind, value FROM settings WHERE key < ?1 ORDER BY key DESC";
    private const string ReadDownFromTheEndSql = ByPlace + "SELECT key, kind, value FROM settings ORDER BY key DESC";
    private const string ReadKeySql = ByPlace + "SELECT key, kind, value FROM settings WHERE key = ?1";

    /// <summary>
    /// Reads every value that can be read. The rows are read in key order; when a damaged page of the table stops
    /// that, they are read again from the end down, up and down from each key that divides pages of the table, and
    /// up from each key of a leaf page not read yet (<see cref="PageKeys"/>), each read going until a damaged page or
    /// a row read already. Each readable page is reached so, past any number of damaged ones, and the damaged pages
    /// met are counted. Then each key is read by itself, and the value that read reaches is the key's (a damaged leaf
    /// can keep a row from every read in order and not from a read by its key); one that no read by key reaches
    /// keeps the value a read in order met, unless it stands out of that order (<see cref="SetAsideOutOfOrder"/>). A key
    /// met with two values (a key changed into another's, a damaged page that leads into another table's pages) keeps
    /// one and sets the other aside (<see cref="KeepOneOfEach"/>).
    /// </summary>
    private static void ReadAllThatReads(SqliteFile file, Dictionary<string, PreferenceValue> values, List<string> problems, IntegrityCheck? check = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var metAgain = new Dictionary<string, List<PreferenceValue>>(StringComparer.Ordinal);
        var reads = new KeyOrder();
        using var parts = new StoredParts(file, byScan: (check ?? IntegrityCheck.TryOf(file))?.NamesPartsIndex == true);
        SqliteFailure? damage;
        using (var all = file.Prepare(ReadAllSql)) damage = ReadRows(all, parts, values, problems, deferLong: false, seen, stopAtSeen: false, out _, metAgain: metAgain, order: reads.Up());
        if (damage != null)
        {
            // A read up that meets a damaged page before any row read already meets one that no read before it met,
            // but when it met it at its start: a read from a key first reaches the page below the key, which the read
            // up from the key before that page meets too. Two that meet the same page read last the key before it.
            var damagedAfter = new HashSet<string>(StringComparer.Ordinal);
            var keys = PageKeys.Read(file);
            using (var down = file.Prepare(ReadDownFromTheEndSql)) ReadRows(down, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _, metAgain: metAgain, order: reads.Down());
            using (var up = file.Prepare(ReadUpSql))
            using (var downFrom = file.Prepare(ReadDownSql))
            {
                foreach (var key in keys.Dividers)
                {
                    up.Bind(1, key);
                    if (ReadRows(up, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out var last, metAgain: metAgain, order: reads.Up()) != null && last != null) damagedAfter.Add(last);
                    downFrom.Bind(1, key);
                    ReadRows(downFrom, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _, metAgain: metAgain, order: reads.Down());
                }

                // A damaged leaf stops a read in order at its damaged cell; its other rows are reached from their own keys.
                foreach (var key in keys.Leaves.Where(key => !seen.Contains(key)))
                {
                    up.Bind(1, key);
                    ReadRows(up, parts, values, problems, deferLong: false, seen, stopAtSeen: true, out _, metAgain: metAgain, order: reads.Up());
                }
            }

            SettleByKey(file, parts, seen, metAgain, values);
            var pages = 1 + damagedAfter.Count;
            problems.Add((pages == 1 ? "the values on a damaged page of its table could not be read" : $"the values on {pages} damaged pages of its table could not be read") + $" ({damage.Message})");
        }

        // Last, once every key that reads is read, so that a value set aside takes no key that one of them holds.
        SetAsideOutOfOrder(file, parts, reads, metAgain, values, problems);
        KeepOneOfEach(file, parts, metAgain, values, problems);
        KeepCutTextsAside(parts, values, problems);
    }

    /// <summary>
    /// A text whose parts a scan of their table met cut (<see cref="StoredParts.Cut"/>) is not carried as the key's:
    /// what reads of it is kept as 'KEY.unreadable' (or the first free 'KEY.unreadable-N'), and told.
    /// </summary>
    private static void KeepCutTextsAside(StoredParts parts, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        foreach (var (key, text) in parts.Cut.Where(cut => !values.ContainsKey(cut.Key)).OrderBy(cut => cut.Key, StringComparer.Ordinal))
        {
            var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
            values[aside] = PreferenceValue.Of(text);
            problems.Add($"'{key}' is kept in parts that do not all read (the table of parts and its index disagree); it was dropped, and what reads of it ({text.Length} characters) is kept as setting '{aside}'");
        }
    }

    /// <summary>
    /// A key that the order of the keys a read in key order met shows to be out of place (<see cref="KeyOrder.Outliers"/>),
    /// and that no read by the key reaches (a read reaches the row only when it returns that row's value), is a damaged
    /// one: a flipped byte of a key, or of its record's header, makes a key that was never saved, which SQLite's
    /// search by key does not find where it stands. Its value is kept as 'KEY.unreadable' (or the first free
    /// 'KEY.unreadable-N') and told. One that a read by the key reaches keeps what that read gives; a key met with two
    /// values is left to <see cref="KeepOneOfEach"/>.
    /// </summary>
    private static void SetAsideOutOfOrder(SqliteFile file, StoredParts parts, KeyOrder reads, Dictionary<string, List<PreferenceValue>> metAgain,
                                           Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var outliers = reads.Outliers().Where(key => values.ContainsKey(key) && !metAgain.ContainsKey(key)).ToList();
        if (outliers.Count == 0) return;
        using var byKey = file.Prepare(ReadKeySql);
        foreach (var key in outliers)
        {
            if (ReadByKey(byKey, parts, key) == values[key]) continue;
            var value = values[key];
            values.Remove(key);
            var aside = UnreadableKeys.FirstFree(key, values.ContainsKey);
            values[aside] = value;
            problems.Add($"'{key}' stands out of the order of the keys read around it, and no read by the key reaches it; it was dropped, and what reads of it is kept as setting '{aside}'");
        }
    }

    /// <summary>
    /// Reads each key met by itself: the value that read reaches is the key's, and one met before that differs from
    /// it is another value met with the key. A key that no read by key reaches keeps what it was met with.
    /// </summary>
    private static void SettleByKey(SqliteFile file, StoredParts parts, HashSet<string> seen, Dictionary<string, List<PreferenceValue>> metAgain,
                                    Dictionary<string, PreferenceValue> values)
    {
        using var byKey = file.Prepare(ReadKeySql);
        foreach (var key in seen)
        {
            if (ReadByKey(byKey, parts, key) is not { } reached) continue;
            if (values.TryGetValue(key, out var met) && met != reached)
            {
                var others = metAgain.GetValueOrDefault(key) ?? [];
                others.Remove(reached);
                others.Insert(0, met);
                metAgain[key] = others;
            }

            values[key] = reached;
        }
    }

    /// <summary>
    /// Of a file that ends inside a page (<see cref="DatabaseImage.PartPage"/>), with or without a log, whose
    /// <paramref name="values"/> were read with the missing bytes as zeros (as SQLite reads them), the rows that read
    /// the same with those bytes all ones are carried: nothing of theirs stands on the missing bytes; so is each row
    /// whose bytes the files hold whole (<see cref="HeldRows"/>), however it reads with ones, as a fill that makes a
    /// page on its way unreadable says nothing of such a row. Each other row (one that reads otherwise, or in only one of
    /// the two reads, a long text with a part there among them) is kept as 'KEY.unreadable' (or the first free
    /// 'KEY.unreadable-N') with what reads of it, and told. A file read through its handle holds none, as it is
    /// read as long as it was when its handle was opened (<see cref="SqliteFile.OpenThroughHandle"/>), and its name is
    /// not read again: what another process made of it since is not what was read.
    /// </summary>
    private static void KeepRowsOfPartPageAside(SqliteFile file, string path, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (file.ReadsThroughHandle || DatabaseImage.PartPage(path) == 0) return;
        var filled = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        HashSet<string> heldWhole;
        try
        {
            var ones = DatabaseImage.Read(path, missing: 0xFF);
            heldWhole = HeldRows.Keys(DatabaseImage.Read(path), ones);
            using var onesFile = PastRefusedSchema(SqliteFile.OpenImage(ones));
            if (Judge(onesFile, out _) == Contents.Game) ReadAllThatReads(onesFile, filled, []);
        }
        catch (Exception ex) when (ex is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            // Read with the bytes all ones, the database reads no rows: none reads the same whatever they hold.
            heldWhole = [];
        }

        var uncertain = new SortedDictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            if ((!filled.TryGetValue(key, out var other) || other != value) && !heldWhole.Contains(key)) uncertain[key] = value;
        }

        foreach (var (key, value) in filled.Where(row => !values.ContainsKey(row.Key) && !heldWhole.Contains(row.Key))) uncertain[key] = value;
        foreach (var key in uncertain.Keys) values.Remove(key);
        foreach (var (key, value) in uncertain)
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

    // The value of the row that a read by the key reaches, or null when it reaches none that reads. A read reaches a
    // row only when it returns that row: a damaged page can lead SQLite's search by one key to another key's row.
    private static PreferenceValue? ReadByKey(SqliteFile.Statement byKey, StoredParts parts, string key)
    {
        byKey.Bind(1, key);
        try
        {
            while (byKey.Step())
            {
                if (byKey.TryText(0, out var returned) && returned == key) return TryReadValue(byKey, parts, key, deferLong: false, out var value) ? value : null;
            }

            return null;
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
}

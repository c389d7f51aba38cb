using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Logging;
using SQLitePCL;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The preferences in an embedded SQLite database: one table of typed keys, written ahead to a log (WAL), so a
/// write is all or nothing and a process killed at any moment leaves the last committed write whole. Frame-end
/// writes commit without waiting for the disk (a killed process still loses nothing committed; only a power
/// loss can take the last few); a durable write waits for it.
/// <para>
/// A new database is built beside the old place (<c>.new</c>) and moved into it in one step, so a database is
/// either whole or not there. One that is damaged (not a whole database, cut short, a page that cannot be read, a
/// failed integrity check) is replaced the same way: every value that can be read goes into the new one (the rows on
/// both sides of a damaged page, each key whose parts read), and only then is the damaged one kept aside
/// (<c>.unreadable</c>), byte for byte as it was found, with its log or journal beside it (<c>.unreadable-wal</c>):
/// it is judged and read by readers that write nothing there, and only a sound one is opened to be written. A kill
/// at any moment of that leaves either the damaged database in place, read again at the next start, or the new one
/// complete beside it, moved in at the next start (beside a sound database it is kept aside unused instead). A database of another program (tables, but not the store's, or the store's tables
/// in another shape) is kept aside untouched (<c>.foreign</c>). A companion file that SQLite cannot use is kept
/// aside, as is a rollback journal, which a database kept with a log never has of its own; a database reached
/// through a link is the file it reaches, and one that is no regular file is neither read nor written. One that
/// cannot be written (a read-only file or folder) is read and never written. Every loss is logged, even with the
/// log off. An old settings file beside a new database is imported once, when it is a regular file.
/// </para>
/// Long texts are kept out of the settings rows (<see cref="StoredParts"/>) and out of memory: they are read
/// when asked for.
/// </summary>
public sealed partial class PreferenceDatabase : IPreferenceBackend
{
    internal const string CreateTable = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    internal const string TableName = "prefs";

    // The settings table's columns by their place, as SQLite reads them however its declaration names them (a
    // damaged byte there); SQLite folds this into each read, which goes by the table's key as a read by name does.
    private const string ByPlace = "WITH settings (key, kind, value) AS (SELECT * FROM prefs) ";
    private const string ReadRowSql = ByPlace + "SELECT kind, value FROM settings WHERE key = ?1";
    private const string ReadAllSql = ByPlace + "SELECT key, kind, value FROM settings";

    private readonly string? _legacyJsonPath;
    private readonly string _folder;

    // The database file as named, before its links.
    private readonly string _given;
    private SqliteFile? _file;
    private SqliteFile.Statement? _upsert;
    private SqliteFile.Statement? _delete;
    private SqliteFile.Statement? _readRow;
    private StoredParts? _parts;
    private bool _unsynced;
    private string? _notWritable;

    /// <param name="path">The database file.</param>
    /// <param name="legacyJsonPath">A settings file of the old format to import when the database is new.</param>
    public PreferenceDatabase(string path, string? legacyJsonPath = null)
    {
        _given = System.IO.Path.GetFullPath(path);
        _folder = System.IO.Path.GetDirectoryName(_given)!;
        Path = DatabaseFiles.FinalPath(_given);
        _legacyJsonPath = legacyJsonPath == null ? null : System.IO.Path.GetFullPath(legacyJsonPath);
    }

    /// <summary>The database file: past a symbolic link, the file it reaches.</summary>
    public string Path { get; }

    /// <summary>
    /// Why the database could not be reached when its folder was judged (a folder on the way could not be entered):
    /// then it is not touched for the run, as one out of reach, whatever stands there later.
    /// </summary>
    public string? Unreached { get; init; }

    public bool TryRead(string key, out string text)
    {
        text = "";
        if (_file == null) return false;
        try
        {
            if (ReadStored(key, out text, out var found)) return true;
            if (found) EngineLog.DataLoss($"Settings database {Path}: '{key}' does not hold a readable value; the default is used.");
        }
        catch (SqliteFailure ex)
        {
            EngineLog.DataLoss($"Settings database {Path}: '{key}' could not be read ({ex.Message}); the default is used.");
        }

        return false;
    }

    public bool TryWrite(PreferenceChanges changes, bool durable, out string failure)
    {
        failure = "";
        if (_file == null)
        {
            failure = _notWritable ?? $"the settings database {Path} could not be opened";
            return false;
        }

        try
        {
            if (changes.IsEmpty)
            {
                // Nothing new: a durable write only makes the earlier frame-end writes reach the disk.
                if (durable && _unsynced) _file.Execute("PRAGMA wal_checkpoint(PASSIVE)");
            }
            else
            {
                Commit(_file, changes, durable);
            }

            if (durable || !changes.IsEmpty) _unsynced = !durable;
            return true;
        }
        catch (SqliteFailure ex)
        {
            failure = $"{ex.Message} ({Path})";
            return false;
        }
    }

    public void Dispose() => Close();

    private static void UseWriteAheadLog(SqliteFile file)
    {
        file.Execute("PRAGMA journal_mode=WAL");
        file.Execute("PRAGMA synchronous=NORMAL");
    }

    /// <summary>
    /// Reads every row, decoding each short text in place; a long one, when <paramref name="deferLong"/>, is only
    /// checked and left out, to be read from the database when asked for (of a text kept in parts, that its parts
    /// are there and each is valid text). A row that cannot be read, or whose parts are on a damaged page, is reported and
    /// left out alone. Every key met is added to <paramref name="seen"/>. A damaged page of the table stops the
    /// reading with its failure. The rows that hold no readable value, and those whose key is not valid text, go to
    /// <paramref name="unreadable"/> when it is given, to be set aside (<see cref="SetAsideUnreadable"/>), else they are reported.
    /// </summary>
    private static void ReadRows(SqliteFile file, StoredParts parts, Dictionary<string, PreferenceValue> values, List<string> problems, bool deferLong, HashSet<string> seen,
                                 UnreadableRows? unreadable = null)
    {
        using var rows = file.Prepare(ReadAllSql);
        if (ReadRows(rows, parts, values, problems, deferLong, seen, stopAtSeen: false, out _, unreadable) is { } damage) throw damage;
    }

    /// <summary>
    /// Reads the rows a statement gives, as <see cref="ReadRows(SqliteFile, StoredParts, Dictionary{string, PreferenceValue}, List{string}, bool, HashSet{string}, UnreadableRows)"/>
    /// does; with <paramref name="stopAtSeen"/>, up to the first row read already (a key seen already with a value
    /// not met before is another row, read on when <paramref name="metAgain"/> is given). Gives the failure of a
    /// damaged page that stopped it, or null, and the last key it read (<paramref name="last"/>, unchanged when none). A key
    /// met again with another value keeps the value met first; when <paramref name="metAgain"/> is given, each other
    /// value goes there, else it replaces the first. Each key read is added to <paramref name="order"/> when it is
    /// given, in the order the statement gives them.
    /// </summary>
    private static SqliteFailure? ReadRows(SqliteFile.Statement rows, StoredParts parts, Dictionary<string, PreferenceValue> values, List<string> problems, bool deferLong,
                                           HashSet<string> seen, bool stopAtSeen, out string? last, UnreadableRows? unreadable = null,
                                           Dictionary<string, List<PreferenceValue>>? metAgain = null, List<string>? order = null)
    {
        last = null;
        try
        {
            while (rows.Step())
            {
                if (!rows.TryText(0, out var key))
                {
                    if (unreadable != null) unreadable.InvalidKeys.Add((rows.Blob(0).ToArray(), rows.ColumnType(2) == raw.SQLITE_NULL ? null : Encoding.UTF8.GetString(rows.Blob(2))));
                    else problems.Add($"a key that is not valid text ('{Encoding.UTF8.GetString(rows.Blob(0))}', each damaged byte read as U+FFFD) was dropped");
                    continue;
                }

                var again = !seen.Add(key);
                if (again && stopAtSeen && (metAgain == null || !values.ContainsKey(key))) return null;
                last = key;
                order?.Add(key);
                try
                {
                    if (!TryReadValue(rows, parts, key, deferLong, out var value))
                    {
                        if (again && stopAtSeen) return null;
                        if (unreadable != null) unreadable.Keys.Add(key);
                        else if (!parts.Cut.ContainsKey(key)) problems.Add($"'{key}' does not hold a readable value; it was dropped");
                    }
                    else if (value is not { } read)
                    {
                        // A long text left in the database, read when asked for.
                    }
                    else if (again && metAgain != null && values.TryGetValue(key, out var first))
                    {
                        var others = metAgain.GetValueOrDefault(key) ?? [];
                        if (read == first || others.Contains(read))
                        {
                            if (stopAtSeen) return null;
                            continue;
                        }

                        others.Add(read);
                        metAgain[key] = others;
                    }
                    else
                    {
                        values[key] = read;
                    }
                }
                catch (SqliteFailure ex) when (ex.IsDamage)
                {
                    problems.Add($"'{key}' is kept on a damaged page ({ex.Message}); it was dropped");
                }
            }

            return null;
        }
        catch (SqliteFailure ex) when (ex.IsDamage)
        {
            return ex;
        }
        finally
        {
            rows.Reset();
        }
    }

    // The value of a row; null, when deferLong, for a long text left in the database.
    private static bool TryReadValue(SqliteFile.Statement row, StoredParts parts, string key, bool deferLong, out PreferenceValue? value)
    {
        value = null;
        var kind = KindOf(row, 1);
        if (deferLong && IsLongRow(row, kind, 2))
        {
            // Left in the database, read when asked for; only that the text of its row, or each of its parts, is valid text is checked now.
            return StoredParts.IsPartsKind(kind) ? parts.Unreadable(key, kind) == null : row.IsValidText(2);
        }

        if (StoredParts.IsPartsKind(kind))
        {
            if (!parts.TryRead(key, kind, out var text)) return false;
            value = PreferenceValue.Of(text);
            return true;
        }

        var type = row.ColumnType(2);
        switch ((PreferenceKind)kind)
        {
            case PreferenceKind.Int when type == raw.SQLITE_INTEGER && row.Int64(2) is >= int.MinValue and <= int.MaxValue and var i:
                value = PreferenceValue.Of((int)i);
                return true;
            case PreferenceKind.Float when type == raw.SQLITE_FLOAT && row.Double(2) is var d && (!double.IsFinite(d) || (float)d == d):
                value = PreferenceValue.Of((float)d);
                return true;
            case PreferenceKind.Float when type == raw.SQLITE_TEXT && row.TryText(2, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = PreferenceValue.Of(f);
                return true;
            default:
                return TryReadAsText(row, 2, out value);
        }
    }

    /// <summary>
    /// A value that is not of its row's kind, or does not fit it (a whole number past an int, a real that a float
    /// holds only rounded, a kind the store does not write), is carried as the text that writes it exactly (a text,
    /// "99999999999999", "300.25"), for its reader to judge: the typed reads take it when it holds their kind's
    /// value (<see cref="PreferenceValue.TryAsInt"/>). A value with no text (none, bytes, a damaged text) is not read.
    /// </summary>
    private static bool TryReadAsText(SqliteFile.Statement row, int column, out PreferenceValue? value)
    {
        value = row.ColumnType(column) switch
        {
            raw.SQLITE_INTEGER => PreferenceValue.Of(row.Int64(column).ToString(CultureInfo.InvariantCulture)),
            raw.SQLITE_FLOAT => PreferenceValue.Of(row.Double(column).ToString("R", CultureInfo.InvariantCulture)),
            raw.SQLITE_TEXT when row.TryText(column, out var text) => PreferenceValue.Of(text),
            _ => null,
        };
        return value != null;
    }

    // The stored kind of a row, or -1 when its kind is not a whole number. A table whose kind is declared a text
    // (a damaged declaration) keeps each kind as the text of its number, which reads as that number.
    private static long KindOf(SqliteFile.Statement row, int kindColumn) => row.ColumnType(kindColumn) switch
    {
        raw.SQLITE_INTEGER => row.Int64(kindColumn),
        raw.SQLITE_TEXT when row.TryText(kindColumn, out var text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var kind) => kind,
        _ => -1,
    };

    // A row whose text is long or kept in parts, with its value in the given column.
    private static bool IsLongRow(SqliteFile.Statement row, long kind, int valueColumn) =>
        StoredParts.IsPartsKind(kind) || (row.ColumnType(valueColumn) == raw.SQLITE_TEXT && row.Bytes(valueColumn) > PreferenceValue.ResidentTextLength);

    public bool Contains(string key)
    {
        if (_file == null) return false;
        var row = _readRow ??= _file.Prepare(ReadRowSql);
        row.Bind(1, key);
        try
        {
            return row.Step() && IsLongRow(row, KindOf(row, 0), 1);
        }
        catch (SqliteFailure)
        {
            return false;
        }
        finally
        {
            row.Reset();
        }
    }

    public IEnumerable<string> DeferredKeys()
    {
        var keys = new List<string>();
        if (_file == null) return keys;
        using var rows = _file.Prepare(ReadAllSql);
        while (rows.Step())
        {
            if (IsLongRow(rows, KindOf(rows, 1), 2) && rows.TryText(0, out var key)) keys.Add(key);
        }

        return keys;
    }

    // The text saved under a key, in its row or in its parts; false when there is none (found false) or it does not read.
    private bool ReadStored(string key, out string text, out bool found)
    {
        text = "";
        var row = _readRow ??= _file!.Prepare(ReadRowSql);
        row.Bind(1, key);
        try
        {
            found = row.Step();
            return found && TryReadText(row, key, out text);
        }
        finally
        {
            row.Reset();
        }
    }

    // The text of a row read by key: in the row, or in its parts.
    private bool TryReadText(SqliteFile.Statement row, string key, out string text)
    {
        text = "";
        var kind = KindOf(row, 0);
        if (StoredParts.IsPartsKind(kind)) return Parts.TryRead(key, kind, out text);
        return row.TryText(1, out text);
    }

    private StoredParts Parts => _parts ??= new StoredParts(_file!);

    // Once written, a long text is read from the database when asked for rather than held.
    private void LeaveLongTexts(Dictionary<string, PreferenceValue> values)
    {
        if (_file == null) return;
        foreach (var (key, value) in values)
        {
            if (value.Kind == PreferenceKind.Text && value.Text!.Length > PreferenceValue.ResidentTextLength) values.Remove(key);
        }
    }

    /// <summary>
    /// Writes the changes in one transaction; <paramref name="dropKeys"/> are rows removed with them by the bytes of
    /// their key, whose key is no text that a change could name.
    /// </summary>
    private void Commit(SqliteFile file, PreferenceChanges changes, bool durable, bool createTable = false, IReadOnlyList<byte[]>? dropKeys = null)
    {
        if (durable) file.Execute("PRAGMA synchronous=FULL");
        try
        {
            file.Execute("BEGIN");
            if (createTable) file.Execute(CreateTable);
            if (changes.Cleared)
            {
                file.Execute("DELETE FROM prefs");
                Parts.DeleteAll();
            }

            var upsert = _upsert ??= file.Prepare("INSERT OR REPLACE INTO prefs (key, kind, value) VALUES (?1, ?2, ?3)");
            var delete = _delete ??= file.Prepare("DELETE FROM prefs WHERE key = ?1");
            foreach (var (key, value) in changes.Changed)
            {
                Parts.Delete(key);
                if (value is not { } v)
                {
                    delete.Bind(1, key);
                    delete.Run();
                    continue;
                }

                upsert.Bind(1, key);
                upsert.Bind(2, (long)v.Kind);
                switch (v.Kind)
                {
                    case PreferenceKind.Text when Encoding.UTF8.GetByteCount(v.Text!) > StoredParts.InlineTextBytes:
                        upsert.Bind(2, StoredParts.LongText);
                        upsert.BindNull(3);
                        Parts.Add(key, [v.Text!]);
                        break;
                    case PreferenceKind.Int:
                        upsert.Bind(3, (long)v.Int);
                        break;
                    case PreferenceKind.Float when float.IsNaN(v.Float):
                        // SQLite keeps no NaN: it is kept as its text.
                        upsert.Bind(3, v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    case PreferenceKind.Float:
                        upsert.Bind(3, (double)v.Float);
                        break;
                    default:
                        upsert.Bind(3, v.Text!);
                        break;
                }

                upsert.Run();
            }

            foreach (var (key, items) in changes.Appended) AppendItems(upsert, key, items);

            // Kept as a text or as bytes: a literal of each kind matches the one it is kept as.
            foreach (var hex in (dropKeys ?? []).Select(Convert.ToHexString)) file.Execute($"DELETE FROM prefs WHERE key IN (x'{hex}', CAST(x'{hex}' AS TEXT))");
            file.Execute("COMMIT");
        }
        catch
        {
            if (file.InTransaction) file.Execute("ROLLBACK");
            Parts.RolledBack();
            throw;
        }
        finally
        {
            if (durable) file.Execute("PRAGMA synchronous=NORMAL");
        }
    }

    /// <summary>
    /// Appends items to the array saved under a key: as parts of their own when it is kept as a list already;
    /// else the array saved in one text becomes the list's first part (an absent key or one holding no array
    /// starts an empty list).
    /// </summary>
    private void AppendItems(SqliteFile.Statement upsert, string key, List<string> items)
    {
        var row = _readRow ??= _file!.Prepare(ReadRowSql);
        long kind = -1;
        string? saved = null;
        row.Bind(1, key);
        try
        {
            if (row.Step())
            {
                kind = KindOf(row, 0);
                if (kind != StoredParts.List && !TryReadText(row, key, out saved)) saved = null;
            }
        }
        finally
        {
            row.Reset();
        }

        if (kind != StoredParts.List)
        {
            Parts.Delete(key);
            upsert.Bind(1, key);
            upsert.Bind(2, StoredParts.List);
            upsert.BindNull(3);
            upsert.Run();
            if (JsonArrayText.Inner(saved) is { Length: > 0 } inner) Parts.Add(key, [inner]);
        }

        Parts.Add(key, items);
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _readRow?.Dispose();
        _parts?.Dispose();
        _upsert = null;
        _delete = null;
        _readRow = null;
        _parts = null;
        _file?.Dispose();
        _file = null;
    }
}

using System.Globalization;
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
/// either whole or not there. One that is damaged (not a whole database, a page that cannot be read, a failed
/// integrity check) is replaced the same way: what could be read goes into the new one, and only then is the
/// damaged one kept aside (<c>.unreadable</c>). A kill at any moment of that leaves either the damaged database
/// in place, read again at the next start, or the new one complete beside it, moved in at the next start. A
/// database of another program (tables, but not the store's) is kept aside untouched (<c>.foreign</c>). One that
/// cannot be written (a read-only file or folder) is read and never written. Every loss is logged, even with
/// the log off. An old settings file beside a new database is imported once.
/// </para>
/// </summary>
public sealed partial class PreferenceDatabase : IPreferenceBackend
{
    private const string CreateTable = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    private const string TableName = "prefs";

    private readonly string? _legacyJsonPath;
    private SqliteFile? _file;
    private SqliteFile.Statement? _upsert;
    private SqliteFile.Statement? _delete;
    private bool _unsynced;
    private string? _notWritable;

    /// <param name="path">The database file.</param>
    /// <param name="legacyJsonPath">A settings file of the old format to import when the database is new.</param>
    public PreferenceDatabase(string path, string? legacyJsonPath = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _legacyJsonPath = legacyJsonPath == null ? null : System.IO.Path.GetFullPath(legacyJsonPath);
    }

    public string Path { get; }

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

    /// <summary>
    /// Reads what is saved in a data folder's database (or, when there is none yet, in its old settings file)
    /// without changing anything; every problem is added to <paramref name="problems"/>.
    /// </summary>
    public static Dictionary<string, PreferenceValue> ReadSaved(string path, string? legacyJsonPath, List<string> problems)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path))
            {
                using var file = SqliteFile.Open(path, readOnly: true);
                if (TableNames(file).Contains(TableName)) ReadRows(file, values, problems);
            }
            else if (legacyJsonPath != null && File.Exists(legacyJsonPath))
            {
                return PreferenceJson.Parse(File.ReadAllBytes(legacyJsonPath), problems);
            }
        }
        catch (Exception ex) when (ex is SqliteFailure or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"the saved settings could not be read in whole: {ex.Message}");
        }

        return values;
    }

    private static void UseWriteAheadLog(SqliteFile file)
    {
        file.Execute("PRAGMA journal_mode=WAL");
        file.Execute("PRAGMA synchronous=NORMAL");
    }

    /// <summary>
    /// Reads every row, decoding each text in place: the load at start is the one read of the whole store, and
    /// its cost grows with a player's life. A row that cannot be read is reported and left out. Read from the end
    /// (<paramref name="fromTheEnd"/>), the rows go in falling key order and stop at the first key already read:
    /// that reads what lies past a damaged page.
    /// </summary>
    private static void ReadRows(SqliteFile file, Dictionary<string, PreferenceValue> values, List<string> problems, bool fromTheEnd = false)
    {
        using var rows = file.Prepare(fromTheEnd ? "SELECT key, kind, value FROM prefs ORDER BY key DESC" : "SELECT key, kind, value FROM prefs");
        while (rows.Step())
        {
            if (!rows.TryText(0, out var key))
            {
                problems.Add("a key that is not valid text was dropped");
                continue;
            }

            if (fromTheEnd && values.ContainsKey(key)) return;

            if (TryReadValue(rows, out var value)) values[key] = value;
            else problems.Add($"'{key}' does not hold a readable value; it was dropped");
        }
    }

    private static bool TryReadValue(SqliteFile.Statement row, out PreferenceValue value)
    {
        value = default;
        if (row.ColumnType(1) != raw.SQLITE_INTEGER) return false;
        var type = row.ColumnType(2);
        switch ((PreferenceKind)row.Int64(1))
        {
            case PreferenceKind.Int when type == raw.SQLITE_INTEGER && row.Int64(2) is >= int.MinValue and <= int.MaxValue and var i:
                value = PreferenceValue.Of((int)i);
                return true;
            case PreferenceKind.Float when type == raw.SQLITE_FLOAT && row.Double(2) is var d && (!double.IsFinite(d) || Math.Abs(d) <= float.MaxValue):
                value = PreferenceValue.Of((float)d);
                return true;
            case PreferenceKind.Float when row.TryText(2, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = PreferenceValue.Of(f);
                return true;
            case PreferenceKind.Text when row.TryText(2, out var text):
                value = PreferenceValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    private void Commit(SqliteFile file, PreferenceChanges changes, bool durable, bool createTable = false)
    {
        if (durable) file.Execute("PRAGMA synchronous=FULL");
        try
        {
            file.Execute("BEGIN");
            if (createTable) file.Execute(CreateTable);
            if (changes.Cleared) file.Execute("DELETE FROM prefs");
            var upsert = _upsert ??= file.Prepare("INSERT OR REPLACE INTO prefs (key, kind, value) VALUES (?1, ?2, ?3)");
            var delete = _delete ??= file.Prepare("DELETE FROM prefs WHERE key = ?1");
            foreach (var (key, value) in changes.Changed)
            {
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

            file.Execute("COMMIT");
        }
        catch
        {
            if (file.InTransaction) file.Execute("ROLLBACK");
            throw;
        }
        finally
        {
            if (durable) file.Execute("PRAGMA synchronous=NORMAL");
        }
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        _file?.Dispose();
        _file = null;
    }
}

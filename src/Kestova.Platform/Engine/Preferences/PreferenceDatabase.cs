using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The preferences in an embedded SQLite database: one table of typed keys, written ahead to a log (WAL), so a
/// write is all or nothing and a process killed at any moment leaves the last committed write whole. Frame-end
/// writes commit without waiting for the disk (a killed process still loses nothing committed; only a power
/// loss can take the last few); a durable write waits for it. A database that cannot be read is kept aside,
/// never deleted, with what could be read carried into a new one; one that cannot be opened at all is never
/// written, so whatever it holds stays as it is. An old settings file beside a new database is imported once.
/// </summary>
public sealed class PreferenceDatabase : IPreferenceBackend
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? _legacyJsonPath;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _unsynced;

    /// <param name="path">The database file.</param>
    /// <param name="legacyJsonPath">A settings file of the old format to import when the database is new.</param>
    public PreferenceDatabase(string path, string? legacyJsonPath = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _legacyJsonPath = legacyJsonPath == null ? null : System.IO.Path.GetFullPath(legacyJsonPath);
    }

    public string Path { get; }

    public Dictionary<string, PreferenceValue> Load()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var problems = new List<string>();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _connection = Open(Path, SqliteOpenMode.ReadWriteCreate);
            if (HasTable(_connection)) ReadRows(_connection, values, problems);
            else CreateAndImport(values);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            Close();
            if (KeepAside(Path, ex.Message, values.Count) is { } aside) Recreate(values, aside);
            else values.Clear();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            values.Clear();
            EngineLog.DataLoss($"Settings database {Path} could not be opened ({ex.Message}); the game starts from defaults and saves nothing.");
        }

        foreach (var problem in problems) EngineLog.DataLoss($"Settings database {Path}: {problem}.");
        return values;
    }

    public bool TryWrite(PreferenceChanges changes, bool durable, out string failure)
    {
        failure = "";
        if (_connection == null)
        {
            failure = $"the settings database {Path} could not be opened";
            return false;
        }

        try
        {
            if (changes.IsEmpty)
            {
                // Nothing new: a durable write only makes the earlier frame-end writes reach the disk.
                if (durable && _unsynced) Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            else
            {
                Commit(changes, durable);
            }

            if (durable || !changes.IsEmpty) _unsynced = !durable;
            return true;
        }
        catch (SqliteException ex)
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
                using var connection = Open(path, SqliteOpenMode.ReadOnly);
                if (HasTable(connection)) ReadRows(connection, values, problems);
            }
            else if (legacyJsonPath != null && File.Exists(legacyJsonPath))
            {
                return PreferenceJson.Parse(File.ReadAllBytes(legacyJsonPath), problems);
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"the saved settings could not be read in whole: {ex.Message}");
        }

        return values;
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Closing must close the file: the database may be moved aside, and a killed process holds nothing.
            Pooling = false,
            // A database locked by another process fails the write after a second rather than stalling the game.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            if (mode != SqliteOpenMode.ReadOnly)
            {
                Execute(connection, "PRAGMA journal_mode=WAL");
                Execute(connection, "PRAGMA synchronous=NORMAL");
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Reads every row straight from the statement, decoding each text in place: the load at start is the one
    /// read of the whole store, and its cost grows with a player's life.
    /// </summary>
    private static void ReadRows(SqliteConnection connection, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        var db = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(db, "SELECT key, kind, value FROM prefs", out var statement), db);
        using (statement)
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                if (!TryDecode(statement, 0, out var key))
                {
                    problems.Add("a key that is not valid text was dropped");
                    continue;
                }

                if (TryReadValue(statement, out var value)) values[key] = value;
                else problems.Add($"'{key}' does not hold a readable value; it was dropped");
            }

            if (rc != raw.SQLITE_DONE) Check(rc, db);
        }
    }

    private static void Check(int rc, SQLitePCL.sqlite3 db) => SqliteException.ThrowExceptionForRC(rc, db);

    private static bool TryReadValue(sqlite3_stmt row, out PreferenceValue value)
    {
        value = default;
        if (raw.sqlite3_column_type(row, 1) != raw.SQLITE_INTEGER) return false;
        var type = raw.sqlite3_column_type(row, 2);
        switch ((PreferenceKind)raw.sqlite3_column_int64(row, 1))
        {
            case PreferenceKind.Int when type == raw.SQLITE_INTEGER && raw.sqlite3_column_int64(row, 2) is >= int.MinValue and <= int.MaxValue and var i:
                value = PreferenceValue.Of((int)i);
                return true;
            case PreferenceKind.Float when type == raw.SQLITE_FLOAT && raw.sqlite3_column_double(row, 2) is var d && (!double.IsFinite(d) || Math.Abs(d) <= float.MaxValue):
                value = PreferenceValue.Of((float)d);
                return true;
            case PreferenceKind.Float when type == raw.SQLITE_TEXT && TryDecode(row, 2, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = PreferenceValue.Of(f);
                return true;
            case PreferenceKind.Text when type == raw.SQLITE_TEXT && TryDecode(row, 2, out var text):
                value = PreferenceValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads a text column strictly: a damaged byte makes it unreadable instead of a changed text.</summary>
    private static bool TryDecode(sqlite3_stmt row, int column, out string text)
    {
        text = "";
        if (raw.sqlite3_column_type(row, column) != raw.SQLITE_TEXT) return false;
        try
        {
            text = StrictUtf8.GetString(raw.sqlite3_column_blob(row, column));
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private void CreateAndImport(Dictionary<string, PreferenceValue> values)
    {
        var imported = _legacyJsonPath != null && File.Exists(_legacyJsonPath) ? ReadLegacy(_legacyJsonPath) : null;
        if (imported != null)
        {
            foreach (var (key, value) in imported) values[key] = value;
        }

        CreateWith(values);
        if (imported == null) return;
        var aside = KeepAsideFile(_legacyJsonPath!, ".imported");
        EngineLog.Info($"Imported {imported.Count} settings from {_legacyJsonPath} into {Path}" + (aside == null ? "." : $"; the old file was kept as {aside}."));
    }

    /// <summary>The values of an old settings file, or null when it cannot be read at all (then it is kept aside).</summary>
    private static Dictionary<string, PreferenceValue>? ReadLegacy(string path)
    {
        var problems = new List<string>();
        try
        {
            return PreferenceJson.Parse(File.ReadAllBytes(path), problems);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = ex is InvalidDataException ? KeepAsideFile(path, ".unreadable") : null;
            EngineLog.DataLoss($"Settings file {path} could not be read ({ex.Message}); nothing of it was imported" + (aside == null ? "." : $" and it was kept as {aside}."));
            return null;
        }
        finally
        {
            foreach (var problem in problems) EngineLog.DataLoss($"Settings file {path}: {problem}.");
        }
    }

    private void Recreate(IReadOnlyDictionary<string, PreferenceValue> values, string aside)
    {
        try
        {
            _connection = Open(Path, SqliteOpenMode.ReadWriteCreate);
            CreateWith(values);
            EngineLog.DataLoss($"Settings database {Path} is damaged; it was kept as {aside}, and the {values.Count} values that could be read were carried into a new one.");
        }
        catch (SqliteException ex)
        {
            Close();
            EngineLog.DataLoss($"Settings database {Path} is damaged (kept as {aside}) and a new one could not be made ({ex.Message}); the game saves nothing.");
        }
    }

    /// <summary>Makes the table with its first values in one transaction: a new database is either whole or not there.</summary>
    private void CreateWith(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var changes = new PreferenceChanges();
        foreach (var (key, value) in values) changes.Set(key, value);
        Commit(changes, durable: true, createTable: true);
    }

    private void Commit(PreferenceChanges changes, bool durable, bool createTable = false)
    {
        var connection = _connection!;
        if (durable) Execute(connection, "PRAGMA synchronous=FULL");
        try
        {
            using var transaction = connection.BeginTransaction();
            if (createTable) Execute(connection, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", transaction);
            if (changes.Cleared) Execute(connection, "DELETE FROM prefs", transaction);
            var upsert = _upsert ??= Prepare(connection, "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, $kind, $value)", "$key", "$kind", "$value");
            var delete = _delete ??= Prepare(connection, "DELETE FROM prefs WHERE key = $key", "$key");
            upsert.Transaction = transaction;
            delete.Transaction = transaction;
            foreach (var (key, value) in changes.Changed)
            {
                if (value is not { } v)
                {
                    delete.Parameters[0].Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }

                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (long)v.Kind;
                upsert.Parameters[2].Value = v.Kind switch
                {
                    PreferenceKind.Int => v.Int,
                    // SQLite keeps no NaN: it is kept as its text.
                    PreferenceKind.Float when float.IsNaN(v.Float) => v.Float.ToString(CultureInfo.InvariantCulture),
                    PreferenceKind.Float => (double)v.Float,
                    _ => v.Text!,
                };
                upsert.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        finally
        {
            if (durable) Execute(connection, "PRAGMA synchronous=NORMAL");
        }
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves a damaged database and its log aside under one free name; null (and an error) when it cannot be moved.</summary>
    private static string? KeepAside(string path, string reason, int readable)
    {
        var aside = FreeName(path, ".unreadable");
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }

            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.DataLoss($"Settings database {path} could not be read ({reason}) nor moved aside ({ex.Message}); " +
                               $"{(readable > 0 ? "the values read so far are not used, " : "")}the game starts from defaults and will not overwrite it.");
            return null;
        }
    }

    private static string? KeepAsideFile(string path, string suffix)
    {
        var aside = FreeName(path, suffix);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} could not be moved to {aside}: {ex.Message}");
            return null;
        }
    }

    private static string FreeName(string path, string suffix)
    {
        var name = path + suffix;
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{path}{suffix}-{n}";
        return name;
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        _connection?.Dispose();
        _connection = null;
    }
}

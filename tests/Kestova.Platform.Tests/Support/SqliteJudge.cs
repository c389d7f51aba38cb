using Kestova.Platform.Engine.Preferences;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// What SQLite itself reads of a save, each value asked for by its key: a copy of the database and its log, opened
/// as any program opens it (SQLite lays the log over the file, and may write its index beside them), the store's
/// row read by key and a text kept in parts read from the table of parts by key (past a damaged index, by the
/// table itself). A read that fails or finds nothing, or finds a value the store never writes, reads nothing.
/// </summary>
public sealed class SqliteJudge : IDisposable
{
    // The kinds of row the store writes past int, float and text: a long text, and a list, each kept in parts.
    private const long LongText = 3;
    private const long List = 4;

    private readonly TempFolder _copy = new();
    private readonly SqliteConnection _connection;

    public SqliteJudge(byte[] database, byte[]? log)
    {
        var path = Path.Combine(_copy.Path, "judged.db");
        File.WriteAllBytes(path, database);
        if (log != null) File.WriteAllBytes(path + "-wal", log);
        _connection = new SqliteConnection($"Data Source={path};Pooling=False");
        _connection.Open();
    }

    /// <summary>The value SQLite reads under the key, as the store would have written it; null when it reads none.</summary>
    public PreferenceValue? Read(string key)
    {
        try
        {
            using var command = Command("SELECT kind, value FROM prefs WHERE key = $key", key);
            using var row = command.ExecuteReader();
            if (!row.Read() || row.GetValue(0) is not long kind) return null;
            return (kind, row.GetValue(1)) switch
            {
                (0, long whole) when whole is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of((int)whole),
                (1, double real) when (float)real == real => PreferenceValue.Of((float)real),
                (2, string text) => PreferenceValue.Of(text),
                (LongText or List, _) => Parts(key, kind) is { } text ? PreferenceValue.Of(text) : null,
                _ => null,
            };
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _connection.Dispose();
        _copy.Dispose();
    }

    // A long text is its parts (one, as the store writes it) in order; a list is its parts joined as the items of one array.
    private string? Parts(string key, long kind)
    {
        List<string>? parts;
        try
        {
            parts = PartsOf(key, "");
        }
        catch (SqliteException)
        {
            parts = PartsOf(key, "NOT INDEXED");
        }

        if (parts == null || (kind == LongText && parts.Count == 0)) return null;
        return kind == List ? $"[{string.Join(',', parts)}]" : string.Concat(parts);
    }

    private List<string>? PartsOf(string key, string indexed)
    {
        using var command = Command($"SELECT part FROM prefs_parts {indexed} WHERE key = $key ORDER BY seq", key);
        using var row = command.ExecuteReader();
        var parts = new List<string>();
        while (row.Read())
        {
            if (row.GetValue(0) is not string part) return null;
            parts.Add(part);
        }

        return parts;
    }

    private SqliteCommand Command(string sql, string key)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$key", key);
        return command;
    }
}

using Kestova.Platform.Engine.Preferences;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// What SQLite itself reads of a save: a copy of the database and its log, opened as any program opens it (SQLite
/// lays the log over the file, and may write its index beside them), once plainly and once with writable_schema
/// (which reads a file whose header counts more pages than it holds, and a schema with a faulty entry). Each way, the
/// store's row is read by its key and the store's table is scanned whole, up to its first damaged page, each column
/// by its place (as SQLite reads a table whose declaration names a column otherwise), and a text kept in parts is read
/// by a scan of the table of parts in their order (where a damaged page stops that scan, by the table's index). A
/// read that fails or finds nothing, or finds a value the store never writes, reads nothing.
/// </summary>
public sealed class SqliteJudge : IDisposable
{
    // The kinds of row the store writes past int, float and text: a long text, and a list, each kept in parts.
    private const long LongText = 3;
    private const long List = 4;

    // The store's tables with their columns by place, whatever their declarations name them.
    private const string Settings = "WITH settings (key, kind, value) AS (SELECT * FROM prefs) ";
    private const string Parts = "WITH parts (key, seq, part) AS (SELECT * FROM prefs_parts {0}) ";

    private readonly TempFolder _copy = new();
    private readonly SqliteConnection _plain;
    private readonly SqliteConnection _pastSchema;
    private readonly List<Dictionary<string, List<PreferenceValue?>>> _scans;

    public SqliteJudge(byte[] database, byte[]? log)
    {
        var path = Path.Combine(_copy.Path, "judged.db");
        File.WriteAllBytes(path, database);
        if (log != null) File.WriteAllBytes(path + "-wal", log);
        _plain = new SqliteConnection($"Data Source={path};Pooling=False");
        _plain.Open();
        _pastSchema = new SqliteConnection($"Data Source={path};Pooling=False");
        _pastSchema.Open();
        using (var pragma = _pastSchema.CreateCommand())
        {
            pragma.CommandText = "PRAGMA writable_schema=ON";
            pragma.ExecuteNonQuery();
        }

        _scans = [Scan(_plain, out var plainOrder), Scan(_pastSchema, out var pastOrder)];
        ScanOrder = plainOrder.Count >= pastOrder.Count ? plainOrder : pastOrder;
    }

    /// <summary>The keys of the longer of the two scans, in the order the table gives them.</summary>
    public List<string> ScanOrder { get; }

    /// <summary>The value SQLite reads under the key by the key, plainly or else with writable_schema, as the store would have written it; null when it reads none.</summary>
    public PreferenceValue? Read(string key) => Read(_plain, key) ?? Read(_pastSchema, key);

    /// <summary>
    /// Whether SQLite reads the value under the key: by the key either way, or in a scan that meets the key with that
    /// value alone (a key met with two values in a scan is read so only by its key).
    /// </summary>
    public bool Reads(string key, PreferenceValue value) =>
        Read(_plain, key) == value || Read(_pastSchema, key) == value ||
        _scans.Exists(scan => scan.TryGetValue(key, out var met) && met.All(other => other == value));

    public void Dispose()
    {
        _plain.Dispose();
        _pastSchema.Dispose();
        _copy.Dispose();
    }

    private static PreferenceValue? Read(SqliteConnection connection, string key)
    {
        try
        {
            using var command = Command(connection, Settings + "SELECT kind, value FROM settings WHERE key = $key", key);
            using var row = command.ExecuteReader();
            return row.Read() ? ValueOf(connection, key, row.GetValue(0), row.GetValue(1)) : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    // The rows of the store's table in its order, read up to the first that fails, each key with the values it was met with.
    private static Dictionary<string, List<PreferenceValue?>> Scan(SqliteConnection connection, out List<string> order)
    {
        var scan = new Dictionary<string, List<PreferenceValue?>>(StringComparer.Ordinal);
        order = [];
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = Settings + "SELECT key, kind, value FROM settings";
            using var row = command.ExecuteReader();
            while (row.Read())
            {
                if (row.GetValue(0) is not string key) continue;
                order.Add(key);
                var values = scan.GetValueOrDefault(key) ?? [];
                values.Add(ValueOf(connection, key, row.GetValue(1), row.GetValue(2)));
                scan[key] = values;
            }
        }
        catch (SqliteException)
        {
            // A damaged page ends the scan.
        }

        return scan;
    }

    private static PreferenceValue? ValueOf(SqliteConnection connection, string key, object kind, object value) => (kind, value) switch
    {
        (0L, long whole) when whole is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of((int)whole),
        (1L, double real) when (float)real == real => PreferenceValue.Of((float)real),
        (2L, string text) => PreferenceValue.Of(text),
        (LongText or List, _) => PartsText(connection, key, (long)kind) is { } text ? PreferenceValue.Of(text) : null,
        _ => null,
    };

    // A long text is its parts (one, as the store writes it) in order; a list is its parts joined as the items of one array.
    private static string? PartsText(SqliteConnection connection, string key, long kind)
    {
        List<string>? parts;
        try
        {
            parts = PartsOf(connection, key, "NOT INDEXED");
        }
        catch (SqliteException)
        {
            try
            {
                parts = PartsOf(connection, key, "");
            }
            catch (SqliteException)
            {
                return null;
            }
        }

        if (parts == null || (kind == LongText && parts.Count == 0)) return null;
        return kind == List ? $"[{string.Join(',', parts)}]" : string.Concat(parts);
    }

    private static List<string>? PartsOf(SqliteConnection connection, string key, string indexed)
    {
        using var command = Command(connection, string.Format(System.Globalization.CultureInfo.InvariantCulture, Parts, indexed) + "SELECT part FROM parts WHERE key = $key ORDER BY seq", key);
        using var row = command.ExecuteReader();
        var parts = new List<string>();
        while (row.Read())
        {
            if (row.GetValue(0) is not string part) return null;
            parts.Add(part);
        }

        return parts;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, string key)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$key", key);
        return command;
    }
}

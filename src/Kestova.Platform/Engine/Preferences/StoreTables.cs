namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The shape of the store's tables (their columns, declared types and key), as the store's own statements make
/// them. A database whose table of one of these names has another shape is another program's: the store would
/// drop its rows as unreadable, or fail every write.
/// </summary>
internal static class StoreTables
{
    private static readonly Lazy<Dictionary<string, List<(string Name, string Type, long Key)>>> Shapes = new(() =>
    {
        using var made = SqliteFile.OpenInMemory();
        made.Execute(PreferenceDatabase.CreateTable);
        made.Execute(StoredParts.CreateTable);
        return new(StringComparer.Ordinal)
        {
            [PreferenceDatabase.TableName] = made.Columns(PreferenceDatabase.TableName),
            [StoredParts.TableName] = made.Columns(StoredParts.TableName),
        };
    });

    /// <summary>
    /// The first of the store's tables in the database that has another shape, told as its name and columns
    /// ("'prefs' (key TEXT, kind TEXT, value)", each damaged byte read as U+FFFD), or null when each one there is the
    /// store's. A table of the store's names, columns and key is the store's, its names compared as SQLite compares
    /// them ('keY' is 'key'), also where a declared type holds damaged bytes (a flipped bit of its declared text,
    /// <see cref="Damaged"/>): no other program declares one so.
    /// </summary>
    public static string? OtherShape(SqliteFile file, HashSet<string> tables)
    {
        foreach (var (table, shape) in Shapes.Value)
        {
            if (!tables.Contains(table)) continue;
            var columns = file.Columns(table);
            if (!IsShape(columns, shape)) return $"'{table}' ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".TrimEnd()))})";
        }

        return null;
    }

    /// <summary>Why the store's tables, each in the store's shape, are damaged all the same: the text one is declared with holds damaged bytes; else null.</summary>
    public static string? Damaged(SqliteFile file, HashSet<string> tables)
    {
        var damaged = Shapes.Value.Keys.FirstOrDefault(table => tables.Contains(table) && !System.Text.Unicode.Utf8.IsValid(file.Declared(table)));
        return damaged == null ? null : $"the text its table '{damaged}' is declared with holds damaged bytes";
    }

    private static bool IsShape(List<(string Name, string Type, long Key)> columns, List<(string Name, string Type, long Key)> shape) =>
        columns.Count == shape.Count && columns.Zip(shape).All(pair => SqlNames.Comparer.Equals(pair.First.Name, pair.Second.Name) && pair.First.Key == pair.Second.Key &&
                                                                      (pair.First.Type == pair.Second.Type || pair.First.Type.Contains('\uFFFD', StringComparison.Ordinal)));
}

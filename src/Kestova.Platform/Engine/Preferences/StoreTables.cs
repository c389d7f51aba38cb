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
    /// ("'prefs' (key TEXT, kind TEXT, value)"), or null when each one there is the store's.
    /// </summary>
    public static string? OtherShape(SqliteFile file, HashSet<string> tables)
    {
        foreach (var (table, shape) in Shapes.Value)
        {
            if (!tables.Contains(table)) continue;
            var columns = file.Columns(table);
            if (!columns.SequenceEqual(shape)) return $"'{table}' ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".TrimEnd()))})";
        }

        return null;
    }
}

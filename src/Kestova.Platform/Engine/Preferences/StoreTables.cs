namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The shape of the store's tables (their columns, declared types and key), as the store's own statements make
/// them. A table that SQLite reads under one of these names with the store's count of columns, its key first, is
/// the store's, and its rows are read by the place of their columns, as SQLite reads them; a declaration that reads
/// otherwise there (a name or type of damaged bytes, or of another word) is damage, as one flipped bit makes it.
/// A table of that name with another count of columns, or another key first, is another program's: the store would
/// drop its rows as unreadable, or fail every write.
/// </summary>
internal static class StoreTables
{
    private static readonly Lazy<Dictionary<string, List<TableColumn>>> Shapes = new(() =>
    {
        using var made = SqliteFile.OpenInMemory();
        made.Execute(PreferenceDatabase.CreateTable);
        made.Execute(StoredParts.CreateTable);
        return new(SqlNames.Comparer)
        {
            [PreferenceDatabase.TableName] = made.Columns(PreferenceDatabase.TableName),
            [StoredParts.TableName] = made.Columns(StoredParts.TableName),
        };
    });

    /// <summary>
    /// The first of the store's tables in the database that is another program's, told as its name and columns
    /// ("'prefs' (key TEXT, value)", each damaged byte read as U+FFFD), or null when each one there is the store's.
    /// </summary>
    public static string? OtherShape(SqliteFile file, HashSet<string> tables)
    {
        foreach (var (table, shape) in Shapes.Value)
        {
            if (!tables.Contains(table)) continue;
            var columns = file.Columns(table);
            if (columns.Count != shape.Count || columns[0].Key != 1) return $"'{table}' ({string.Join(", ", columns)})";
        }

        return null;
    }

    /// <summary>
    /// Why the store's tables, each the store's by <see cref="OtherShape"/>, are damaged all the same: a column's name
    /// or declared type holds damaged bytes, or a column is declared otherwise than the store declares it (its name,
    /// its type, NOT NULL or its place in the key; the case of a name's or type's letters aside, as SQLite reads them
    /// alike); else null.
    /// </summary>
    public static string? Damaged(SqliteFile file, HashSet<string> tables)
    {
        foreach (var (table, shape) in Shapes.Value)
        {
            if (!tables.Contains(table)) continue;
            var columns = file.Columns(table);
            if (columns.Exists(column => !column.IsText)) return $"the text its table '{table}' is declared with holds damaged bytes";
            foreach (var (found, made) in columns.Zip(shape))
            {
                if (!Alike(found, made)) return $"the text its table '{table}' is declared with is damaged: it declares '{Told(found)}' where the game declares '{Told(made)}'";
            }
        }

        return null;
    }

    private static bool Alike(TableColumn found, TableColumn made) =>
        SqlNames.Comparer.Equals(found.Name, made.Name) && found.Type == made.Type && found.NotNull == made.NotNull && found.Key == made.Key;

    private static string Told(TableColumn column) => column.NotNull ? $"{column} NOT NULL" : $"{column}";
}

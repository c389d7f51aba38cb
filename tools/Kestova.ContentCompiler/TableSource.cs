/*
 * Turns the text of a table into typed, checked rows and those rows into bytes. Read cuts each
 * line with Cells, gives the first meaningful one to ReadHeader and the later ones to ReadRow,
 * which has TryParse box one value per cell. The column types found in the header drive both
 * directions: TryParse picks the boxed type by them and ToBinary unboxes by them, so the two
 * switches must agree. Problems in the text are collected in the caller's error list with file,
 * line and column, and one such error is enough to withhold the table.
 */
using System.Globalization;
using Kestova.Platform.Framework.DataTables;

namespace Kestova.ContentCompiler;

/// <summary>The type of a column of a table source.</summary>
public enum ColumnType
{
    /// <summary>
    /// A new member needs a name in TypeNames and a case in both TryParse and ToBinary. Without a
    /// case, TryParse would succeed with a null value and ToBinary would leave the cell out of the
    /// row.
    /// </summary>
    Int,
    Float,
    Bool,
    String,
    IntArray,
    FloatArray,

    /// <summary>A text of braces and commas, stored as text and read as nested lists.</summary>
    NestedList,
}

/// <summary>A column of a table source: its name and type, from the header line "Name:type".</summary>
public sealed record TableColumn(string Name, ColumnType Type)
{
    /// <summary>
    /// Used both to look up a header's type and to list the valid types in its error message. The
    /// ordinal comparison makes names case-sensitive, so "Int" is refused.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ColumnType> TypeNames = new Dictionary<string, ColumnType>(StringComparer.Ordinal)
    {
        ["int"] = ColumnType.Int,
        ["float"] = ColumnType.Float,
        ["bool"] = ColumnType.Bool,
        ["string"] = ColumnType.String,
        ["int[]"] = ColumnType.IntArray,
        ["float[]"] = ColumnType.FloatArray,
        ["list"] = ColumnType.NestedList,
    };
}

/// <summary>
/// A readable table source: tab-separated lines; blank lines and lines starting with "#" are skipped; the
/// first other line is the header of "Name:type" columns, "Id:int" first; every later line is a row. Cells are
/// trimmed of double quotes, numbers are written in the invariant culture, arrays as comma-separated numbers
/// (an empty cell is an empty array), bools as true or false. Reading checks every cell and every id.
/// </summary>
public sealed class TableSource
{
    private static readonly char[] Quote = { '"' };

    /// <summary>
    /// Private, so that every instance comes from Read, after its checks have passed.
    /// </summary>
    private TableSource(string name, string file, IReadOnlyList<TableColumn> columns, IReadOnlyList<object[]> rows)
    {
        Name = name;
        File = file;
        Columns = columns;
        Rows = rows;
    }

    /// <summary>The table's name: the file's name without its extension.</summary>
    public string Name { get; }

    public string File { get; }

    public IReadOnlyList<TableColumn> Columns { get; }

    /// <summary>The rows in file order; each value is an int, float, bool, string (also for nested lists), int[] or float[].</summary>
    public IReadOnlyList<object[]> Rows { get; }

    /// <summary>Reads a source; the errors found are added to <paramref name="errors"/>, and the table is null when there were any.</summary>
    public static TableSource? Read(string file, string text, List<ContentError> errors)
    {
        // The list may already hold errors from elsewhere, so success is judged by growth from
        // this count, not by the list being empty.
        var before = errors.Count;
        var lines = text.Split('\n');
        List<TableColumn>? columns = null;
        var rows = new List<object[]>();
        // Maps each accepted id to the 1-based line that first used it, for the duplicate message.
        var ids = new Dictionary<int, int>();
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting on the line feed leaves a carriage return on Windows line ends. Kept, it
            // would become part of the last cell, and a header type would read "int\r" and not be
            // found.
            var line = lines[i].TrimEnd('\r');
            // Trim also removes tabs, so a line of nothing but tabs counts as blank, not as a row
            // of empty cells.
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var cells = Cells(line);
            if (columns == null)
            {
                columns = ReadHeader(file, i + 1, cells, errors);
                // Rows can't be checked without columns, so a bad header ends the reading. A bad
                // row is only skipped, which lets one run report the errors of all the rows.
                if (columns == null) return null;
                continue;
            }

            var row = ReadRow(file, i + 1, cells, columns, errors);
            if (row == null) continue;
            // The cast holds because ReadHeader accepts only Id:int as the first column.
            var id = (int)row[0];
            if (ids.TryGetValue(id, out var firstLine))
            {
                errors.Add(new ContentError(file, i + 1, 1, "KC0006", $"the id {id} is already used on line {firstLine}"));
                continue;
            }

            ids[id] = i + 1;
            rows.Add(row);
        }

        if (columns == null) errors.Add(new ContentError(file, 1, 1, "KC0001", "the source has no header line of \"Name:type\" columns"));
        if (errors.Count > before) return null;
        return new TableSource(Path.GetFileNameWithoutExtension(file), file, columns!, rows);
    }

    /// <summary>The table's binary rows, in the encoding the game's row classes read.</summary>
    public byte[] ToBinary()
    {
        var writer = new BinaryRowWriter();
        foreach (var row in Rows)
        {
            for (var c = 0; c < Columns.Count; c++)
            {
                // Unboxing needs the exact type TryParse stored: an int boxed in a Float column
                // would throw here, not convert.
                switch (Columns[c].Type)
                {
                    case ColumnType.Int:
                        writer.WriteInt((int)row[c]);
                        break;
                    case ColumnType.Float:
                        writer.WriteFloat((float)row[c]);
                        break;
                    case ColumnType.Bool:
                        writer.WriteBool((bool)row[c]);
                        break;
                    case ColumnType.String:
                    case ColumnType.NestedList:
                        writer.WriteString((string)row[c]);
                        break;
                    case ColumnType.IntArray:
                        writer.WriteIntArray((int[])row[c]);
                        break;
                    case ColumnType.FloatArray:
                        writer.WriteFloatArray((float[])row[c]);
                        break;
                }
            }

            writer.EndRow();
        }

        return writer.TableBytes();
    }

    /// <summary>
    /// Cuts a line at its tabs and pairs each text with the 1-based position where its cell starts,
    /// before quotes are trimmed. For 7, a tab and "ab" in quotes it gives (7, 1) and (ab, 3).
    /// Quotes don't protect a tab inside them.
    /// </summary>
    private static List<(string Text, int Column)> Cells(string line)
    {
        var cells = new List<(string, int)>();
        var start = 0;
        for (var i = 0; i <= line.Length; i++)
        {
            // The loop runs one step past the end so that the last cell is closed too; a line
            // ending in a tab thus yields a final empty cell.
            if (i < line.Length && line[i] != '\t') continue;
            cells.Add((line[start..i].Trim(Quote), start + 1));
            start = i + 1;
        }

        return cells;
    }

    private static List<TableColumn>? ReadHeader(string file, int line, List<(string Text, int Column)> cells, List<ContentError> errors)
    {
        var columns = new List<TableColumn>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (text, column) in cells)
        {
            var colon = text.IndexOf(':');
            var name = colon > 0 ? text[..colon] : string.Empty;
            // Refuses a missing colon (-1) and an empty name (0). Only the first colon splits, so
            // "A:b:int" looks up "b:int" and fails.
            if (colon <= 0 || !TableColumn.TypeNames.TryGetValue(text[(colon + 1)..], out var type))
            {
                errors.Add(new ContentError(file, line, column, "KC0001",
                    $"'{text}' is not a column of the form Name:type with a type of {string.Join(", ", TableColumn.TypeNames.Keys)}"));
                return null;
            }

            if (!names.Add(name))
            {
                errors.Add(new ContentError(file, line, column, "KC0001", $"the column '{name}' is named twice"));
                return null;
            }

            columns.Add(new TableColumn(name, type));
        }

        // Records compare by value, so this checks name and type together. Cells returns at least
        // one cell, so index 0 exists.
        if (columns[0] != new TableColumn("Id", ColumnType.Int))
        {
            errors.Add(new ContentError(file, line, 1, "KC0001", "the first column must be Id:int"));
            return null;
        }

        return columns;
    }

    private static object[]? ReadRow(string file, int line, List<(string Text, int Column)> cells, List<TableColumn> columns, List<ContentError> errors)
    {
        if (cells.Count != columns.Count)
        {
            // Points at the first surplus cell, or just past the last cell's text when some are
            // missing. With three columns and the cells 7 and ab, that is 3 + 2 = 5.
            var at = cells.Count > columns.Count ? cells[columns.Count].Column : cells[^1].Column + cells[^1].Text.Length;
            errors.Add(new ContentError(file, line, at, "KC0002", $"the row has {cells.Count} cells, the header {columns.Count} columns"));
            return null;
        }

        var row = new object[columns.Count];
        var ok = true;
        for (var c = 0; c < columns.Count; c++)
        {
            var (text, column) = cells[c];
            if (TryParse(columns[c].Type, text, out var value, out var problem))
            {
                row[c] = value!;
                continue;
            }

            // The loop goes on after a bad cell so that each one in the row is reported; the
            // partly filled row is then dropped.
            errors.Add(new ContentError(file, line, column, "KC0003", $"{columns[c].Name}: {problem}"));
            ok = false;
        }

        return ok ? row : null;
    }

    private static bool TryParse(ColumnType type, string text, out object? value, out string problem)
    {
        value = null;
        problem = string.Empty;
        // The checks below and the DataText parsers report bad text by FormatException, which
        // becomes the problem message. Other exception types pass through to the caller.
        try
        {
            switch (type)
            {
                case ColumnType.Int:
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) throw new FormatException($"'{text}' is not an int");
                    value = i;
                    break;
                case ColumnType.Float:
                    // "NaN" and "Infinity" parse successfully, and a number too large, such as
                    // 1e99, becomes infinity, so finiteness is tested separately.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) throw new FormatException($"'{text}' is not a number");
                    value = f;
                    break;
                case ColumnType.Bool:
                    // Also takes 1 and 0. The match is exact, so "True" or an empty cell is an
                    // error.
                    value = text switch
                    {
                        "true" or "1" => true,
                        "false" or "0" => false,
                        _ => throw new FormatException($"'{text}' is not true or false"),
                    };
                    break;
                case ColumnType.String:
                    value = text;
                    break;
                case ColumnType.IntArray:
                    value = DataText.ParseIntArray(text);
                    break;
                case ColumnType.FloatArray:
                    value = DataText.ParseFloatArray(text);
                    break;
                case ColumnType.NestedList:
                    if (!text.StartsWith('{')) throw new FormatException($"'{text}' does not start with '{{'");
                    // Called only to check the text; the result is dropped, because the cell is
                    // kept and written as a string.
                    DataText.ParseNestedList(text);
                    value = text;
                    break;
            }

            return true;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return false;
        }
    }
}

using System.Globalization;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// Reads the columns of one text row: the line is split at the split separators and each column trimmed of
/// the trim characters; numbers in the invariant culture, bools as "true"/"false" (or 1/0), arrays as
/// comma-separated numbers with an empty column for an empty array.
/// </summary>
public struct TextRowReader : IDataRowReader
{
    private readonly string[] _columns;
    private int _index;

    public TextRowReader(string line, char[] splitSeparators, char[] trimCharacters)
    {
        ArgumentNullException.ThrowIfNull(line);
        _columns = line.Split(splitSeparators);
        for (var i = 0; i < _columns.Length; i++) _columns[i] = _columns[i].Trim(trimCharacters);
        _index = 0;
    }

    public int ReadInt() => ParseInt(Next("an int"), _index);

    public float ReadFloat() => ParseFloat(Next("a float"), _index);

    public bool ReadBool()
    {
        var text = Next("a bool");
        if (bool.TryParse(text, out var value)) return value;
        if (text == "1") return true;
        if (text == "0") return false;
        throw new DataRowFormatException($"Column {_index} ('{text}') is not a bool.");
    }

    public string ReadString() => Next("a text");

    public int[] ReadIntArray() => DataText.ParseIntArray(Next("an int array"));

    public float[] ReadFloatArray() => DataText.ParseFloatArray(Next("a float array"));

    public readonly void EnsureEnd()
    {
        if (_index != _columns.Length) throw new DataRowFormatException($"The row has {_columns.Length} columns, {_index} were read.");
    }

    private string Next(string what)
    {
        if (_index >= _columns.Length) throw new DataRowFormatException($"The row has only {_columns.Length} columns; {what} was expected in column {_index + 1}.");
        return _columns[_index++];
    }

    private static int ParseInt(string text, int column) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new DataRowFormatException($"Column {column} ('{text}') is not an int.");

    private static float ParseFloat(string text, int column) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new DataRowFormatException($"Column {column} ('{text}') is not a number.");
}

/// <summary>Parsers of the text form of array columns.</summary>
public static class DataText
{
    public static int[] ParseIntArray(string value)
    {
        if (string.IsNullOrEmpty(value)) return Array.Empty<int>();
        var parts = value.Split(',');
        var items = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out items[i]))
            {
                throw new DataRowFormatException($"'{parts[i]}' (item {i + 1} of '{value}') is not an int.");
            }
        }

        return items;
    }

    /// <summary>
    /// Parses a nested list written with braces and commas, read from its second character (the first is the
    /// outer list's opening brace): items are the texts between separators exactly as written, inner lists are
    /// lists. A list that is never closed is a data error.
    /// </summary>
    public static List<object> ParseNestedList(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var position = 1;
        return ParseList(value, ref position);
    }

    public static float[] ParseFloatArray(string value)
    {
        if (string.IsNullOrEmpty(value)) return Array.Empty<float>();
        var parts = value.Split(',');
        var items = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out items[i]))
            {
                throw new DataRowFormatException($"'{parts[i]}' (item {i + 1} of '{value}') is not a number.");
            }
        }

        return items;
    }

    private static List<object> ParseList(string text, ref int position)
    {
        var list = new List<object>();
        var itemStart = position;
        while (position < text.Length)
        {
            switch (text[position])
            {
                case '{':
                    position++;
                    list.Add(ParseList(text, ref position));
                    itemStart = position;
                    continue;
                case ',':
                    if (position > itemStart) list.Add(text[itemStart..position]);
                    itemStart = ++position;
                    continue;
                case '}':
                    if (position > itemStart) list.Add(text[itemStart..position]);
                    position++;
                    return list;
                default:
                    position++;
                    continue;
            }
        }

        throw new DataRowFormatException($"The nested list '{text}' is not closed by '}}'.");
    }
}

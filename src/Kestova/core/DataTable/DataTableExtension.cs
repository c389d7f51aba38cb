using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Framework.DataTables;

namespace Kestova;

/// <summary>Loading of the game's data tables by name, and the parsers of text-form columns.</summary>
public static class DataTableExtension
{
    public const string DataRowClassPrefixName = "Kestova.DR";

    /// <summary>The column separator of text rows.</summary>
    public static readonly char[] DataSplitSeparators = { '\t' };

    /// <summary>Characters trimmed off each column of a text row.</summary>
    public static readonly char[] DataTrimSeparators = { '"' };

    /// <summary>
    /// Creates the table that <paramref name="dataTableName"/> names ("FoodConfig", or "FoodConfig_Extra" for a
    /// second <c>DRFoodConfig</c> table named "Extra") and starts reading <paramref name="dataTableAssetName"/>.
    /// A name that names no row class loads nothing and raises no event. Loading a table that exists reads it again.
    /// </summary>
    public static void LoadDataTable(this DataTableManager dataTableComponent, string dataTableName, string dataTableAssetName, object? userData)
    {
        if (string.IsNullOrEmpty(dataTableName)) return;
        var parts = dataTableName.Split('_');
        if (parts.Length > 2) return;
        var rowType = typeof(DataTableExtension).Assembly.GetType(DataRowClassPrefixName + parts[0]);
        if (rowType == null || !typeof(DataRowBase).IsAssignableFrom(rowType)) return;
        var name = parts.Length > 1 ? parts[1] : string.Empty;
        var table = dataTableComponent.GetDataTable(rowType, name) ?? dataTableComponent.CreateDataTable(rowType, name);
        table.ReadData(dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>
    /// Parses a nested list written with braces and commas, read from its second character: items are the texts
    /// between separators exactly as written, inner lists are lists. {{1,2},{3,4}} gives two lists of two texts.
    /// A list that is never closed is a data error.
    /// </summary>
    public static List<object> ParseObject(string value) => DataText.ParseNestedList(value);

    public static int[] ParseIntArray(string value) => DataText.ParseIntArray(value);

    public static float[] ParseFloatArray(string value) => DataText.ParseFloatArray(value);

    public static Color32 ParseColor32(string value)
    {
        var p = Split(value, 4);
        return new Color32(byte.Parse(p[0], CultureInfo.InvariantCulture), byte.Parse(p[1], CultureInfo.InvariantCulture),
            byte.Parse(p[2], CultureInfo.InvariantCulture), byte.Parse(p[3], CultureInfo.InvariantCulture));
    }

    public static Color ParseColor(string value)
    {
        var f = Floats(value, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion ParseQuaternion(string value)
    {
        var f = Floats(value, 4);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Rect ParseRect(string value)
    {
        var f = Floats(value, 4);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    public static Vector2 ParseVector2(string value)
    {
        var f = Floats(value, 2);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 ParseVector3(string value)
    {
        var f = Floats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 ParseVector4(string value)
    {
        var f = Floats(value, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Rows written as [1,2],[3,4]: the text is split into rows at "],[" and each row at commas.</summary>
    public static ushort[][] ParseUShort2DArray(string value)
    {
        if (string.IsNullOrEmpty(value)) return Array.Empty<ushort[]>();
        var rows = value.Trim().TrimStart('[').TrimEnd(']').Split("],[");
        var result = new ushort[rows.Length][];
        for (var i = 0; i < rows.Length; i++)
        {
            result[i] = rows[i].Length == 0
                ? Array.Empty<ushort>()
                : rows[i].Split(',').Select(s => ushort.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }

        return result;
    }

    public static string[] ParseStringArray(string value) => string.IsNullOrEmpty(value) ? Array.Empty<string>() : value.Split(',');

    public static double[] ParseDoubleArray(string value) =>
        string.IsNullOrEmpty(value) ? Array.Empty<double>() : value.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static string[] Split(string value, int count)
    {
        var parts = value.Split(',');
        if (parts.Length != count) throw new FormatException($"'{value}' does not hold {count} comma-separated values.");
        return parts;
    }

    private static float[] Floats(string value, int count) => Split(value, count).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}

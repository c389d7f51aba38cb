namespace Kestova.Platform.Framework.DataTables;

/// <summary>The base of a data-table row: its key and its two parse forms, a text line and binary row bytes.</summary>
public abstract class DataRowBase
{
    public abstract int Id { get; }

    /// <summary>Reads the row from one text line of a table; true when it was read.</summary>
    public abstract bool ParseDataRow(string dataRowString, object? userData);

    /// <summary>Reads the row from <paramref name="length"/> bytes of <paramref name="dataRowBytes"/> at <paramref name="startIndex"/>.</summary>
    public abstract bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
}

/// <summary>A row's data does not have the shape its row class reads.</summary>
public sealed class DataRowFormatException : FormatException
{
    public DataRowFormatException(string message) : base(message)
    {
    }
}

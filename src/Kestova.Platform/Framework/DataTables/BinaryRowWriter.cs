using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// Writes rows in the encoding <see cref="BinaryRowReader"/> reads, which is <see cref="BinaryWriter"/>'s own
/// (7-bit encoded ints and lengths, length-prefixed UTF-8 texts, little-endian floats), and a table as the rows
/// one after another, each behind its 7-bit encoded byte length.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Its memory streams and their writers hold no resource to release.")]
public sealed class BinaryRowWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly MemoryStream _row = new();
    private readonly MemoryStream _table = new();
    private readonly BinaryWriter _rowWriter;
    private readonly BinaryWriter _tableWriter;

    public BinaryRowWriter()
    {
        _rowWriter = new BinaryWriter(_row, Utf8);
        _tableWriter = new BinaryWriter(_table, Utf8);
    }

    public void WriteInt(int value) => _rowWriter.Write7BitEncodedInt(value);

    public void WriteFloat(float value) => _rowWriter.Write(value);

    public void WriteBool(bool value) => _rowWriter.Write(value);

    public void WriteString(string value) => _rowWriter.Write(value);

    public void WriteIntArray(IReadOnlyList<int> values)
    {
        WriteInt(values.Count);
        foreach (var v in values) WriteInt(v);
    }

    public void WriteFloatArray(IReadOnlyList<float> values)
    {
        WriteInt(values.Count);
        foreach (var v in values) WriteFloat(v);
    }

    /// <summary>Ends the row being written and appends it, behind its length, to the table.</summary>
    public void EndRow()
    {
        _tableWriter.Write7BitEncodedInt((int)_row.Length);
        _table.Write(_row.GetBuffer(), 0, (int)_row.Length);
        _row.SetLength(0);
    }

    /// <summary>The bytes of the row being written, without its length.</summary>
    public byte[] RowBytes() => _row.ToArray();

    public byte[] TableBytes() => _table.ToArray();
}

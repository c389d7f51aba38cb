using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// Writes rows in the encoding <see cref="BinaryRowReader"/> reads, and a table as the rows one after another,
/// each behind its 7-bit encoded byte length.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Its memory streams hold no resource to release.")]
public sealed class BinaryRowWriter
{
    private readonly MemoryStream _row = new();
    private readonly MemoryStream _table = new();

    public void WriteInt(int value) => Write7Bit(_row, (uint)value);

    public void WriteFloat(float value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
        _row.Write(buffer);
    }

    public void WriteBool(bool value) => _row.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteInt(bytes.Length);
        _row.Write(bytes);
    }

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
        Write7Bit(_table, (uint)_row.Length);
        _row.Position = 0;
        _row.CopyTo(_table);
        _row.SetLength(0);
    }

    /// <summary>The bytes of the row being written, without its length.</summary>
    public byte[] RowBytes() => _row.ToArray();

    public byte[] TableBytes() => _table.ToArray();

    private static void Write7Bit(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }
}

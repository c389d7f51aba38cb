using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// Reads the columns of one binary row: ints as 7-bit encoded integers (lowest group first, at most five
/// bytes), texts as a 7-bit byte count and UTF-8, floats as four little-endian bytes, bools as one byte, arrays
/// as a 7-bit count and their items. Every read is bounds-checked against the row, so a row that ends early,
/// an over-long integer or a count larger than the row throws a <see cref="DataRowFormatException"/>.
/// </summary>
public struct BinaryRowReader : IDataRowReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _bytes;
    private readonly int _start;
    private readonly int _end;
    private int _position;

    public BinaryRowReader(byte[] bytes, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (startIndex < 0 || length < 0 || startIndex > bytes.Length - length) throw new ArgumentOutOfRangeException(nameof(length), "The row lies outside its bytes.");
        _bytes = bytes;
        _start = startIndex;
        _end = startIndex + length;
        _position = startIndex;
    }

    /// <summary>Bytes read so far, counted from the row's start.</summary>
    public readonly int Position => _position - _start;

    public readonly int Remaining => _end - _position;

    public int ReadInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (_position >= _end) throw Truncated("an int");
            var b = _bytes[_position++];
            if (shift == 28 && b > 0x0F) throw new DataRowFormatException($"The int at byte {Position - 1} of the row takes more than 32 bits.");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)result;
        }

        throw new DataRowFormatException($"The int ending at byte {Position} of the row is longer than five bytes.");
    }

    public float ReadFloat()
    {
        if (Remaining < 4) throw Truncated("a float");
        var value = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    public bool ReadBool()
    {
        if (Remaining < 1) throw Truncated("a bool");
        return _bytes[_position++] != 0;
    }

    public string ReadString()
    {
        var count = ReadCount("a text", 1);
        try
        {
            var text = StrictUtf8.GetString(_bytes, _position, count);
            _position += count;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new DataRowFormatException($"The text at byte {Position} of the row is not UTF-8.");
        }
    }

    public int[] ReadIntArray()
    {
        var count = ReadCount("an int array", 1);
        var items = new int[count];
        for (var i = 0; i < count; i++) items[i] = ReadInt();
        return items;
    }

    public float[] ReadFloatArray()
    {
        var count = ReadCount("a float array", 4);
        var items = new float[count];
        for (var i = 0; i < count; i++) items[i] = ReadFloat();
        return items;
    }

    public readonly void EnsureEnd()
    {
        if (Remaining != 0) throw new DataRowFormatException($"The row holds {Remaining} bytes more than its columns.");
    }

    // A count is checked against the bytes left before anything is made of that size.
    private int ReadCount(string what, int leastBytesPerItem)
    {
        var at = Position;
        var count = ReadInt();
        if (count < 0) throw new DataRowFormatException($"The length of {what} at byte {at} of the row is negative ({count}).");
        if ((long)count * leastBytesPerItem > Remaining) throw Truncated(what);
        return count;
    }

    private readonly DataRowFormatException Truncated(string what) =>
        new($"The row ends early: {what} at byte {Position} of {_end - _start} does not fit.");
}

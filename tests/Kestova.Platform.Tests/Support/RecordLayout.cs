using System.Text;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// Where a record's header of serial types lies in the file, where each serial type stands in it and what it is, and
/// where each field begins and how long it is.
/// </summary>
public sealed record RecordLayout(int Header, int HeaderEnd, IReadOnlyList<(int At, int Length)> Fields, IReadOnlyList<int> SerialTypes, IReadOnlyList<long> Types)
{
    /// <summary>The record that begins at the place.</summary>
    public static RecordLayout At(byte[] file, int record)
    {
        var (headerLength, type) = PageMap.Varint(file, record);
        var (fields, serials, types) = (new List<(int, int)>(), new List<int>(), new List<long>());
        var body = record + (int)headerLength;
        while (type < record + headerLength)
        {
            serials.Add(type);
            (var serial, type) = PageMap.Varint(file, type);
            types.Add(serial);
            var length = serial switch { >= 12 => (int)(serial - 12) / 2, >= 1 and <= 4 => (int)serial, 5 => 6, 6 or 7 => 8, _ => 0 };
            fields.Add((body, length));
            body += length;
        }

        return new RecordLayout(record, record + (int)headerLength, fields, serials, types);
    }

    /// <summary>A field's bytes read as text.</summary>
    public string Text(byte[] file, int field) => Encoding.UTF8.GetString(file, Fields[field].At, Fields[field].Length);

    /// <summary>A field read as a whole number, as SQLite keeps one: in 1 to 8 bytes, or as the constants 0 and 1 of their own serial types.</summary>
    public long Number(byte[] file, int field)
    {
        if (Types[field] is 8 or 9) return Types[field] - 8;
        var (at, length) = Fields[field];
        long value = (sbyte)file[at];
        for (var i = 1; i < length; i++) value = (value << 8) | file[at + i];
        return value;
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A row of a database's schema as its first page keeps it (that page a leaf of the schema's table, as a small
/// schema is): where its record's header of serial types lies in the file, and where each of its five fields
/// (type, name, the table's name, the root page, the declaration) begins and how long it is, and where its serial
/// type stands in the header.
/// </summary>
public sealed record SchemaRow(int Header, int HeaderEnd, IReadOnlyList<(int At, int Length)> Fields, IReadOnlyList<int> SerialTypes)
{
    public const int Type = 0;
    public const int Name = 1;
    public const int Declaration = 4;

    /// <summary>The rows of the schema in the order of their cells.</summary>
    public static List<SchemaRow> Of(byte[] file)
    {
        const int pageHeader = 100;
        if (file[pageHeader] != 0x0D) throw new InvalidOperationException("the schema's first page is not a leaf");
        var rows = new List<SchemaRow>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(pageHeader + 3)); i++)
        {
            var at = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(pageHeader + 8 + (2 * i)));
            var (_, rowid) = PageMap.Varint(file, at);
            var (_, record) = PageMap.Varint(file, rowid);
            var (headerLength, type) = PageMap.Varint(file, record);
            var (fields, serials) = (new List<(int, int)>(), new List<int>());
            var body = record + (int)headerLength;
            while (type < record + headerLength)
            {
                serials.Add(type);
                (var serial, type) = PageMap.Varint(file, type);
                var length = serial switch { >= 12 => (int)(serial - 12) / 2, >= 1 and <= 4 => (int)serial, 5 => 6, 6 or 7 => 8, _ => 0 };
                fields.Add((body, length));
                body += length;
            }

            rows.Add(new SchemaRow(record, record + (int)headerLength, fields, serials));
        }

        return rows;
    }

    /// <summary>The schema row whose name field reads as the name.</summary>
    public static SchemaRow Named(byte[] file, string name) => Of(file).Single(row => row.Text(file, Name) == name);

    /// <summary>A field's bytes read as text.</summary>
    public string Text(byte[] file, int field) => Encoding.UTF8.GetString(file, Fields[field].At, Fields[field].Length);
}

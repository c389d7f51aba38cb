using System.Buffers.Binary;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// The rows of a database's schema as its first page keeps them (that page a leaf of the schema's table, as a small
/// schema is), each with its five fields: type, name, the table's name, the root page, the declaration.
/// </summary>
public static class SchemaRows
{
    public const int Type = 0;
    public const int Name = 1;
    public const int Declaration = 4;

    /// <summary>The rows of the schema in the order of their cells.</summary>
    public static List<RecordLayout> Of(byte[] file)
    {
        const int pageHeader = 100;
        if (file[pageHeader] != 0x0D) throw new InvalidOperationException("the schema's first page is not a leaf");
        var rows = new List<RecordLayout>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(pageHeader + 3)); i++)
        {
            var at = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(pageHeader + 8 + (2 * i)));
            var (_, rowid) = PageMap.Varint(file, at);
            var (_, record) = PageMap.Varint(file, rowid);
            rows.Add(RecordLayout.At(file, record));
        }

        return rows;
    }

    /// <summary>The schema row whose name field reads as the name.</summary>
    public static RecordLayout Named(byte[] file, string name) => Of(file).Single(row => row.Text(file, Name) == name);
}

using System.Buffers.Binary;

namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// The fields of a database's header with which the store cannot use the file, and the values the store's own
/// databases hold there: SQLite refuses a file whose schema format, read version or payload fractions it does not
/// know, opens one whose write version it does not know only to be read (no start could save into it), and reads
/// one that names UTF-16 as its encoding, whose texts, written as UTF-8, then read as other texts. Its pages may hold
/// every value all the same: it is damage, and what its pages hold is read with those fields as the store writes
/// them. The page size stays the file's: without it no page can be found.
/// </summary>
internal static class RefusedHeader
{
    private const int WriteVersion = 18;
    private const int ReadVersion = 19;
    private const int PayloadFractions = 21;
    private const int SchemaFormatField = 44;

    // SQLite reads the schema format from the field's last byte alone.
    private const int SchemaFormat = 47;
    private const int TextEncoding = 56;
    private const byte NewestSchemaFormat = 4;

    // The newest file format version, that of a database kept with a log, as the store keeps its own (1: with a rollback journal).
    private const byte NewestVersion = 2;
    private const uint Utf8 = 1;

    // The largest and least parts of a page that one cell may take, and the least on a leaf, which SQLite fixes.
    private static readonly byte[] Fractions = [64, 32, 32];

    /// <summary>What of the header keeps the store from using the file, or null when nothing does (a header too short to judge included).</summary>
    public static string? Why(ReadOnlySpan<byte> header)
    {
        if (header.Length < DatabaseImage.HeaderBytes) return null;
        if (header[ReadVersion] > NewestVersion) return $"its header's read version is {header[ReadVersion]}, which SQLite does not read";
        if (header[WriteVersion] > NewestVersion) return $"its header's write version is {header[WriteVersion]}, with which SQLite only reads it";
        if (!header.Slice(PayloadFractions, Fractions.Length).SequenceEqual(Fractions)) return "its header's payload fractions are not SQLite's";
        if (header[SchemaFormat] > NewestSchemaFormat) return $"its header's schema format is {header[SchemaFormat]}, which SQLite does not read";

        // SQLite takes the text encoding from the field's last two bits: 2 and 3 are UTF-16, which the store never
        // writes, and its texts read so are other texts.
        return (BinaryPrimitives.ReadUInt32BigEndian(header[TextEncoding..]) & 3) > 1 ? "its header's text encoding is UTF-16, which the store never writes" : null;
    }

    /// <summary>Sets each field that keeps the store from using the file to what the store writes there; a header it can use stays as it is.</summary>
    public static void Mend(Span<byte> header)
    {
        if (header.Length < DatabaseImage.HeaderBytes || Why(header) == null) return;
        if (header[ReadVersion] > NewestVersion || header[WriteVersion] > NewestVersion) (header[WriteVersion], header[ReadVersion]) = (NewestVersion, NewestVersion);
        Fractions.CopyTo(header[PayloadFractions..]);
        if (header[SchemaFormat] > NewestSchemaFormat) BinaryPrimitives.WriteUInt32BigEndian(header[SchemaFormatField..], NewestSchemaFormat);
        if ((BinaryPrimitives.ReadUInt32BigEndian(header[TextEncoding..]) & 3) > 1) BinaryPrimitives.WriteUInt32BigEndian(header[TextEncoding..], Utf8);
    }
}

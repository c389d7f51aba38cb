using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestova.Platform.Framework.Resources;

/// <summary>One updatable resource of a version list: its asset name and the length and hash of its bytes, plain and compressed.</summary>
public sealed class ResourceVersionEntry
{
    public string Name { get; set; } = string.Empty;

    public int Length { get; set; }

    public int HashCode { get; set; }

    public int CompressedLength { get; set; }

    public int CompressedHashCode { get; set; }
}

/// <summary>
/// The list of the updatable resources of one internal resource version, as the version server serves it
/// (UTF-8 JSON, GZip-compressed) and as the read-write folder keeps it (plain). Every name is a file asset path
/// below "Assets/" made of plain path characters, so a list can never name a file outside the folder it fills.
/// </summary>
public sealed partial class ResourceVersionList
{
    /// <summary>
    /// The most bytes a listed length may give a version list or resource, plain or compressed: far above anything
    /// this game ships (its whole content is under a megabyte) and small enough for a phone to hold while it checks
    /// it. A length outside 0 to this makes a list or version record not valid, so no download is ever bounded by more.
    /// </summary>
    public const int MaxListedLength = 64 * 1024 * 1024;

    public int InternalResourceVersion { get; set; }

    public List<ResourceVersionEntry> Resources { get; set; } = new();

    /// <summary>The list in a text, or an error; a list with a name that is not a safe asset path is refused whole.</summary>
    public static ResourceVersionList? Parse(byte[] json, out string error)
    {
        ResourceVersionList? list;
        try
        {
            list = JsonSerializer.Deserialize<ResourceVersionList>(json);
        }
        catch (JsonException ex)
        {
            error = $"The version list is not valid: {ex.Message}";
            return null;
        }

        if (list == null)
        {
            error = "The version list is empty.";
            return null;
        }

        list.Resources ??= new List<ResourceVersionEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in list.Resources)
        {
            if (entry == null || !IsSafeName(entry.Name))
            {
                error = $"The version list names a resource that is not an asset path: '{entry?.Name}'.";
                return null;
            }

            if (!IsListedLength(entry.Length) || !IsListedLength(entry.CompressedLength) || !names.Add(entry.Name))
            {
                error = $"The version list's entry '{entry.Name}' is not valid.";
                return null;
            }
        }

        error = string.Empty;
        return list;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>Whether a length from a version record or list is one a download may be bounded by: 0 to <see cref="MaxListedLength"/>.</summary>
    public static bool IsListedLength(int length) => length is >= 0 and <= MaxListedLength;

    /// <summary>The most bytes of one part of a path that file systems take.</summary>
    public const int MaxNamePart = 255;

    /// <summary>
    /// Whether a name is a file asset path below "Assets/" of letters, digits, '_', '-', '.' and '/', with no empty,
    /// "." or ".." part, and whose file's name still fits in <see cref="MaxNamePart"/> bytes as the temporary file
    /// it is written under (its name plus <see cref="ResourceFolder.TemporarySuffix"/>).
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260 || !SafeName().IsMatch(name)) return false;
        var parts = name.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }

        // The characters allowed are ASCII, one byte each.
        return parts[^1].Length + ResourceFolder.TemporarySuffix.Length <= MaxNamePart;
    }

    /// <summary>The CRC-32 (IEEE 802.3) of the bytes as a signed integer, as version lists carry hashes.</summary>
    public static int Hash(ReadOnlySpan<byte> bytes) => unchecked((int)Crc32.HashToUInt32(bytes));

    /// <summary>GZip-compresses bytes, as the version server serves them.</summary>
    public static byte[] Compress(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    }

    /// <summary>
    /// Checks compressed bytes against their expected length and hash, decompresses them and checks the result
    /// the same way; the plain bytes, or null with the reason.
    /// </summary>
    public static byte[]? Unpack(byte[] compressed, int length, int hashCode, int compressedLength, int compressedHashCode, out string error)
    {
        if (compressed.Length != compressedLength || Hash(compressed) != compressedHashCode)
        {
            error = $"The download is {compressed.Length} bytes with hash {Hash(compressed):x8}, not {compressedLength} bytes with hash {compressedHashCode:x8}.";
            return null;
        }

        byte[] plain;
        try
        {
            using var input = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            // The expected length bounds what is read, so a hostile stream cannot grow without end.
            var buffer = new byte[81920];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                if (output.Length + read > length)
                {
                    error = $"The download unpacks to more than the expected {length} bytes.";
                    return null;
                }

                output.Write(buffer, 0, read);
            }

            plain = output.ToArray();
        }
        catch (InvalidDataException ex)
        {
            error = $"The download does not unpack: {ex.Message}";
            return null;
        }

        if (plain.Length != length || Hash(plain) != hashCode)
        {
            error = $"The download unpacks to {plain.Length} bytes with hash {Hash(plain):x8}, not {length} bytes with hash {hashCode:x8}.";
            return null;
        }

        error = string.Empty;
        return plain;
    }

    // \z, not $: a name is matched whole, and "$" would also match before a final line feed.
    [GeneratedRegex(@"\AAssets/[A-Za-z0-9_./-]+\z")]
    private static partial Regex SafeName();
}

/*
 * Checks the parsing of a resource version list and the verification of downloaded files. Parse
 * either accepts a whole list or returns null with an error, so one bad name is enough to refuse
 * it. Unpack compares length and hash on the packed bytes, unpacks, and then compares the plain
 * bytes too. Both rest on data the client does not control, so the cases lean towards malformed
 * input.
 */
using System.Text;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Tests.Framework;

public class ResourceVersionListTests
{
    [Theory]
    [InlineData("Assets/Project/DataTables/FoodConfig.bytes", true)]
    [InlineData("Assets/a-b_c.1/d.txt", true)]
    [InlineData("Assets/../settings.json", false)]
    [InlineData("Assets/a/../../x", false)]
    [InlineData("Assets/./a.txt", false)]
    [InlineData("Assets//a.txt", false)]
    [InlineData("Assets\\a.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("content/build/build-settings.json", false)]
    [InlineData("Assets/a b.txt", false)]
    [InlineData("Assets/Project/Configs/evil.txt\n", false)]
    [InlineData("\nAssets/a.txt", false)]
    public void A_version_list_names_only_plain_asset_paths_and_one_bad_name_refuses_the_whole_list(string name, bool accepted)
    {
        // The name goes through the serializer so that backslashes and line breaks arrive as valid
        // JSON; a refusal is then about the name and not the syntax. The good entry in front shows
        // that it falls together with the bad one.
        var json = Encoding.UTF8.GetBytes($"{{\"InternalResourceVersion\":3,\"Resources\":[{{\"Name\":\"Assets/ok.txt\"}},{{\"Name\":{System.Text.Json.JsonSerializer.Serialize(name)}}}]}}");
        var list = ResourceVersionList.Parse(json, out var error);
        Assert.Equal(accepted, list != null);
        Assert.Equal(accepted, error.Length == 0);
    }

    // A file is written under its name plus ".tmp~" first, and a name part may be at most 255 bytes.
    [Theory]
    [InlineData("Assets/", 250, true)]
    [InlineData("Assets/", 251, false)]
    [InlineData("Assets/", 253, false)]
    [InlineData("Assets/a/", 251, false)]
    public void A_listed_name_is_refused_with_its_list_when_its_temporary_file_would_be_past_the_systems_limit(string folder, int fileNameLength, bool accepted)
    {
        // The suffix ".tmp~" adds 5 bytes: 250 + 5 = 255 just fits, while 251 + 5 = 256 does not.
        // The folder does not count towards the limit, which applies to one name part.
        var name = folder + new string('n', fileNameLength);
        var json = Encoding.UTF8.GetBytes($"{{\"InternalResourceVersion\":3,\"Resources\":[{{\"Name\":\"{name}\"}}]}}");
        Assert.Equal(accepted, ResourceVersionList.Parse(json, out _) != null);
    }

    [Fact]
    public void Downloads_are_checked_for_length_and_hash_before_and_after_unpacking()
    {
        var plain = Encoding.UTF8.GetBytes(new string('x', 10_000));
        var packed = ResourceVersionList.Compress(plain);
        int H(byte[] b) => ResourceVersionList.Hash(b);

        Assert.Equal(plain, ResourceVersionList.Unpack(packed, plain.Length, H(plain), packed.Length, H(packed), out _));
        var tampered = (byte[])packed.Clone();
        // Flipping one bit leaves the length unchanged, so only the hash can reveal it.
        tampered[^5] ^= 1;
        Assert.Null(ResourceVersionList.Unpack(tampered, plain.Length, H(plain), packed.Length, H(packed), out var hashError));
        Assert.Contains("hash", hashError);
        // A list that claims a shorter plain length cannot make the unpacking run on past it.
        Assert.Null(ResourceVersionList.Unpack(packed, 100, H(plain), packed.Length, H(packed), out var sizeError));
        // The limit in the message is the claimed plain length, 100, although the data holds
        // 10,000 bytes.
        Assert.Contains("more than the expected 100 bytes", sizeError);
        // The packed bytes pass here and only the expected plain hash is off by one, so the check
        // after unpacking has to catch it.
        Assert.Null(ResourceVersionList.Unpack(packed, plain.Length, H(plain) + 1, packed.Length, H(packed), out _));
        // The 8 bytes carry their true length and hash, which gets them past the first check and
        // makes the unpacking itself fail.
        Assert.Null(ResourceVersionList.Unpack(Encoding.UTF8.GetBytes("not gzip"), 1, 0, 8, H(Encoding.UTF8.GetBytes("not gzip")), out var gzipError));
        Assert.Contains("does not unpack", gzipError);
    }

    // The version server names files by these hashes, so they must be the standard CRC-32, not just self-consistent.
    [Theory]
    [InlineData("", 0x00000000)]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339)]
    public void Hashes_are_the_IEEE_CRC_32_of_the_bytes(string text, int expected)
    {
        // Hash returns a signed int, so a CRC with its top bit set comes out negative: 0xCBF43926
        // is -873187034. That is why the expected value needs an unchecked cast.
        Assert.Equal(expected, ResourceVersionList.Hash(Encoding.ASCII.GetBytes(text)));
    }
}

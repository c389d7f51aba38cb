using System.Security.Cryptography;
using System.Text;

namespace Kestova.ChatStandIn;

/// <summary>
/// The service's side of the request cipher: DES in CBC mode with PKCS7 padding, the key and IV taken from a
/// credential (Base64 of "key****iv", eight bytes each). Written from the service's side, apart from the game's.
/// </summary>
public sealed class ChatCipher
{
    private const int BlockBytes = 8;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>What a chat credential is, as a message says when one does not read.</summary>
    public const string Form = "Base64 of a key and an IV of 8 bytes each joined by ****, the key not one that DES refuses as weak";

    /// <summary>The cipher of a credential; a <see cref="FormatException"/> when it does not read (see <see cref="Reads"/>).</summary>
    public ChatCipher(string credential) =>
        (_key, _iv) = Parts(credential) ?? throw new FormatException($"A chat credential is {Form}.");

    /// <summary>Whether a credential reads: it is <see cref="Form"/>, so that it enciphers.</summary>
    public static bool Reads(string credential) => Parts(credential) != null;

    private static (byte[] Key, byte[] Iv)? Parts(string credential)
    {
        string[] parts;
        try
        {
            parts = Encoding.UTF8.GetString(Convert.FromBase64String(credential)).Split("****");
        }
        catch (FormatException)
        {
            return null;
        }

        if (parts.Length != 2) return null;
        var (key, iv) = (Encoding.UTF8.GetBytes(parts[0]), Encoding.UTF8.GetBytes(parts[1]));
        return Enciphers(key, iv) ? (key, iv) : null;
    }

    // Whether DES takes the key and IV: a block each, and a key that is not one of its weak or semi-weak keys.
    private static bool Enciphers(byte[] key, byte[] iv)
    {
        if (key.Length != BlockBytes || iv.Length != BlockBytes) return false;
        using var des = DES.Create();
        try
        {
            des.Key = key;
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The UTF-8 text enciphered and written as Base64 text.</summary>
    public string Encipher(string plain)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(plain), _iv, PaddingMode.PKCS7));
    }

    /// <summary>The reverse; throws on text that is not Base64 or not enciphered with this credential.</summary>
    public string Decipher(string base64)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(base64), _iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The reverse, or none when the text does not decipher with this credential: not Base64, not whole blocks, bad
    /// padding, or any other failure of the cipher. Such a text is one this credential does not read, and says
    /// nothing of another credential.
    /// </summary>
    public string? TryDecipher(string base64)
    {
        try
        {
            return Decipher(base64);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or CryptographicException)
        {
            return null;
        }
    }
}

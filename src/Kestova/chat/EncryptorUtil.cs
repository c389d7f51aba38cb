using System.Security.Cryptography;
using System.Text;

namespace Kestova.Utils;

/// <summary>
/// The request cipher the chat service speaks: DES in CBC mode with PKCS7 padding, key and IV the UTF-8 bytes of
/// two 8-byte texts, the ciphertext as standard Base64 text. It hides the request from a casual look only; the
/// service requires it, so it stays as it is.
/// </summary>
public static class EncryptorUtil
{
    private const int BlockBytes = 8;

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="originalValue"/>; a <see cref="CryptographicException"/> when the key or IV is not 8 bytes.</summary>
    public static string DesEncrypt(string originalValue, string key, string iv)
    {
        using var des = Create(key, iv, out var ivBytes);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(originalValue), ivBytes, PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="DesEncrypt"/>; throws on bad Base64 (<see cref="FormatException"/>), a bad length or bad padding.</summary>
    public static string DesDecrypt(string encryptedValue, string key, string iv)
    {
        using var des = Create(key, iv, out var ivBytes);
        var plain = des.DecryptCbc(Convert.FromBase64String(encryptedValue), ivBytes, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    private static DES Create(string key, string iv, out byte[] ivBytes)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        ivBytes = Encoding.UTF8.GetBytes(iv ?? string.Empty);
        if (keyBytes.Length != BlockBytes || ivBytes.Length != BlockBytes) throw new CryptographicException("The key and the IV must be 8 bytes each.");
        var des = DES.Create();
        try
        {
            des.Key = keyBytes;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}

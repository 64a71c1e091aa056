using System.Security.Cryptography;
using System.Text;

namespace Quilmere.GameServer;

/// <summary>
/// The message envelope shared with the game client: AES-128, CBC, PKCS7 over UTF-8 text, as standard Base64.
/// </summary>
public sealed class Envelope
{
    private readonly byte[] key;
    private readonly byte[] iv;

    public Envelope(string keyText, string ivText)
    {
        key = ToBlock(keyText, "envelope key");
        iv = ToBlock(ivText, "envelope IV");
    }

    private static byte[] ToBlock(string text, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        if (bytes.Length != 16)
            throw new ArgumentException($"The {what} must be 16 bytes of UTF-8, got {bytes.Length}.");
        return bytes;
    }

    public string Encrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
    }

    /// <summary>Null for anything that is not Base64 of a block-aligned, correctly padded UTF-8 cipher text.</summary>
    public string? TryDecrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) return null;
        byte[] data;
        try { data = Convert.FromBase64String(cipherText); }
        catch (FormatException) { return null; }
        if (data.Length == 0 || data.Length % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(data, iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (CryptographicException) { return null; }
        catch (ArgumentException) { return null; }
    }
}

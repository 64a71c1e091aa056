namespace XOREncryption;

/// <summary>
/// The scrambler that keeps saved and shipped files from being read as plain text. Each operation is its own
/// inverse. It hides nothing from anyone who looks: it is not a protection.
/// </summary>
public static class EncryptorDecryptor
{
    /// <summary>Each UTF-16 unit XOR-ed with the key (cut to 16 bits); a one-byte key keeps surrogates surrogates.</summary>
    public static string EncryptDecrypt(string textToEncrypt, int key)
    {
        if (string.IsNullOrEmpty(textToEncrypt)) return "";
        ushort k = unchecked((ushort)key);
        return string.Create(textToEncrypt.Length, (textToEncrypt, k), static (span, state) =>
        {
            var (text, key16) = state;
            for (int i = 0; i < span.Length; i++) span[i] = (char)(text[i] ^ key16);
        });
    }

    /// <summary>Each byte XOR-ed with the key's low 8 bits.</summary>
    public static byte[] EncryptDecryptBytes(byte[] dataToEncrypt, int key)
    {
        var result = new byte[dataToEncrypt.Length];
        byte k = unchecked((byte)key);
        for (int i = 0; i < result.Length; i++) result[i] = (byte)(dataToEncrypt[i] ^ k);
        return result;
    }
}

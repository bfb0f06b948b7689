using System.Security.Cryptography;
using System.Text;

namespace Emberlap.Game.Data.IO;

/// <summary>The document cipher: AES in ECB mode with ISO 10126 padding, keyed by the UTF-8 bytes of a text.</summary>
public static class esCrypto
{
    public static byte[]? encrypt(string? text, string? key)
    {
        if (text == null) return null;
        using var aes = Create(key);
        return aes?.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.ISO10126);
    }

    /// <summary>The text, or null for a wrong key, a ciphertext that is not whole blocks or a bad pad length.</summary>
    public static string? decrypt(byte[]? bytes, string? key)
    {
        if (bytes == null || bytes.Length == 0) return null;
        using var aes = Create(key);
        if (aes == null) return null;
        try
        {
            return Encoding.UTF8.GetString(aes.DecryptEcb(bytes, PaddingMode.ISO10126));
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static Aes? Create(string? key)
    {
        if (key == null) return null;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32)) return null;
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Emberlap.Protocol.Online;

/// <summary>
/// The proof a game gives of its player's key at login: an ECDSA signature (P-256, SHA-256, the 64-byte r|s
/// form) of "emberlap login\n" + player id + "\n" + the server's nonce for the connection. The server keeps
/// only the public key, so neither its database nor the wire holds anything that logs the player in.
/// </summary>
public static class LoginProof
{
    public const int NONCE_BYTES = 32;

    /// <summary>Longest public key text taken (a P-256 SubjectPublicKeyInfo is 91 bytes, 124 in base64).</summary>
    public const int MAX_KEY_LENGTH = 256;

    public static byte[] SignedText(string pid, string nonce) => Encoding.UTF8.GetBytes("emberlap login\n" + pid + "\n" + nonce);

    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(NONCE_BYTES));

    /// <summary>A new key of a player, as the game keeps it (PKCS#8, base64).</summary>
    public static string NewPrivateKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <summary>The public half of a kept key (SubjectPublicKeyInfo, base64); null when the text is no key.</summary>
    public static string? PublicKeyOf(string privateKey)
    {
        using var key = Import(privateKey);
        return key == null ? null : Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The proof for the nonce; null when the kept key does not read.</summary>
    public static string? Sign(string privateKey, string pid, string nonce)
    {
        using var key = Import(privateKey);
        return key == null ? null : Convert.ToBase64String(key.SignData(SignedText(pid, nonce), HashAlgorithmName.SHA256));
    }

    /// <summary>Whether <paramref name="signature"/> is the proof for the nonce under the public key; false for
    /// anything malformed.</summary>
    public static bool Verify(string publicKey, string pid, string nonce, string signature)
    {
        if (publicKey.Length > MAX_KEY_LENGTH || signature.Length > MAX_KEY_LENGTH) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(SignedText(pid, nonce), Convert.FromBase64String(signature), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    private static ECDsa? Import(string privateKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }
}

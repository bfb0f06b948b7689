using System.Text;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.IO;

public class esStringReader : esStringIO
{
    public esStringReader(string? path, string? name, string? crypto, ResourceStore? resources = null, string? storageFolder = null)
        : base(path, name, crypto, resources, storageFolder) { }

    /// <summary>
    /// Why the last read of an existing file gave nothing (it did not decipher, or did not decode), or null
    /// when the file was read or simply is not there. Never holds the key.
    /// </summary>
    public string? problem { get; protected set; }

    /// <summary>The file's text, deciphered when it is enciphered and a key is set; null when it cannot be had.</summary>
    public string? update()
    {
        problem = null;
        var bytes = ReadBytes(out bool encrypted);
        if (bytes == null) return null;
        if (!encrypted || !isCryptoKey()) return Encoding.UTF8.GetString(bytes);
        var text = esCrypto.decrypt(bytes, crytoKey);
        if (text == null) problem = "the enciphered file " + name + " does not decipher with the configured key";
        return text;
    }

    private byte[]? ReadBytes(out bool encrypted)
    {
        var stored = findPersistentPath(out encrypted);
        if (stored != null)
        {
            try
            {
                return File.ReadAllBytes(stored);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        encrypted = false;
        var cipherPath = esPathIO.getResoucePath(path, name, true, false);
        if (cipherPath == null || resources == null) return null;
        var bytes = isCryptoKey() ? resources.LoadBytes(cipherPath) : null;
        if (bytes is { Length: > 0 })
        {
            encrypted = true;
            return bytes;
        }
        var plainPath = esPathIO.getResoucePath(path, name, false, false);
        if (plainPath == null) return null;
        bytes = resources.LoadBytes(plainPath);
        return bytes is { Length: > 0 } ? bytes : null;
    }
}

public class esJsonReader : esStringReader
{
    public esJsonReader(string? path, string? name, string? crypto, ResourceStore? resources = null, string? storageFolder = null)
        : base(path, name, crypto, resources, storageFolder) { }

    /// <summary>The decoded table, or null when the file is missing or does not decode.</summary>
    public esHashtable? readHashtable()
    {
        var text = update();
        if (string.IsNullOrEmpty(text)) return null;
        var value = JSON2.JsonDecode(text, out bool ok);
        if (!ok || value.AsTable == null) problem = "the file " + name + " is not a valid document";
        return ok ? value.AsTable : null;
    }
}

using System.Text;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.IO;

public class esStringWriter : esStringIO
{
    /// <summary>
    /// Saved text must not begin with a byte order mark, because esStringReader decodes with
    /// GetString, which would keep the mark as a first character.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public esStringWriter(string? path, string? name, string? crypto, ResourceStore? resources = null, string? storageFolder = null)
        : base(path, name, crypto, resources, storageFolder) { }

    /// <summary>Writes the text to <see cref="esStringIO.getFullPath"/>, enciphered when a key is set.</summary>
    public bool update(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var bytes = isCryptoKey() ? esCrypto.encrypt(text, crytoKey) : Utf8NoBom.GetBytes(text);
        return writeStream(getFullPath(true), bytes);
    }

    /// <summary>Writes the bytes unchanged to the persistent storage folder.</summary>
    public bool update(byte[]? bytes) => writeStream(esPathIO.getPersistentPath(storageFolder, name, isCryptoKey()), bytes);

    public bool writeStream(string? filePath, byte[]? bytes)
    {
        // This must come before the open, since FileMode.Create empties an existing file.
        if (bytes == null || bytes.Length == 0 || string.IsNullOrEmpty(filePath)) return false;
        try
        {
            using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write);
            stream.Write(bytes, 0, bytes.Length);
            // Asks the system to push its own buffers to the device before success is reported.
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}

public class esJsonWriter : esStringWriter
{
    public esJsonWriter(string? path, string? name, string? crypto, ResourceStore? resources = null, string? storageFolder = null)
        : base(path, name, crypto, resources, storageFolder) { }

    /// <summary>
    /// An empty table is still written, as "{}"; only null is refused.
    /// </summary>
    public bool writeHashtable(esHashtable? table) => table != null && update(JSON2.JsonEncode(table));
}

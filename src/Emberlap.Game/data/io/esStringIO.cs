namespace Emberlap.Game.Data.IO;

/// <summary>
/// A document file by folder and name, with the key that decides its form (a key: enciphered ".bytes";
/// none: plain ".txt"). Reads look in the persistent storage folder first, then in the app's resources.
/// </summary>
public class esStringIO
{
    public string? path;
    public string? name;
    public string? crytoKey;

    /// <summary>The app's resources to read from; the current scene's when not given.</summary>
    public ResourceStore? resources;

    /// <summary>The persistent storage folder; the current scene's profile folder when not given.</summary>
    public string? storageFolder;

    public esStringIO(string? path, string? name, string? crypto, ResourceStore? resources = null, string? storageFolder = null)
    {
        this.path = path;
        this.name = name;
        crytoKey = crypto;
        this.resources = resources ?? Scene.Current?.Resources;
        this.storageFolder = storageFolder ?? esPathIO.persistentDataPath;
    }

    public bool isCryptoKey() => !string.IsNullOrEmpty(crytoKey);

    /// <summary>The file a writer writes: path (+ "decrypt/" for plain files) + name + extension.</summary>
    public string? getFullPath(bool createDir)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var ext = esPathIO.getFileExtention(isCryptoKey());
        if (string.IsNullOrEmpty(path)) return name + ext;
        var folder = path.EndsWith('/') ? path : path + "/";
        return esPathIO.getCryptoDir(folder, isCryptoKey(), createDir) + name + ext;
    }

    /// <summary>The file in persistent storage, preferring the enciphered form; null when neither exists.</summary>
    public string? findPersistentPath(out bool encrypted)
    {
        encrypted = false;
        if (string.IsNullOrEmpty(name)) return null;
        var stripped = Path.GetFileNameWithoutExtension(name);
        if (string.IsNullOrEmpty(stripped))
        {
            Scene.Current?.Services.Log.Warning("Wrong file name.[" + name + "]");
            return null;
        }
        var cipherFile = esPathIO.getPersistentPath(storageFolder, stripped, true);
        if (cipherFile != null && File.Exists(cipherFile))
        {
            encrypted = true;
            return cipherFile;
        }
        var plainFile = esPathIO.getPersistentPath(storageFolder, stripped, false);
        return plainFile != null && File.Exists(plainFile) ? plainFile : null;
    }
}

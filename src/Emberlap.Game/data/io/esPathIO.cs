namespace Emberlap.Game.Data.IO;

/// <summary>
/// Where document files live: the persistent storage folder (the player's profile folder; both forms side
/// by side) and the app's resources (enciphered files in the folder, plain ones under "decrypt/").
/// </summary>
public static class esPathIO
{
    public const string DECRYPT_DIR = "decrypt/";

    /// <summary>The persistent storage folder of the current scene's platform; null when there is none.</summary>
    public static string? persistentDataPath => Scene.Current?.Services.ProfileDirectory;

    public static bool createDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    public static string getCryptoDir(string? path, bool encrypted, bool createDir)
    {
        var dir = encrypted ? path ?? "" : (path ?? "") + DECRYPT_DIR;
        if (createDir) createDirectory(dir);
        return dir;
    }

    public static string getFileExtention(bool encrypted) => encrypted ? ".bytes" : ".txt";

    public static string? getPersistentPath(string? fileName, bool encrypted) => getPersistentPath(persistentDataPath, fileName, encrypted);

    public static string? getPersistentPath(string? storageFolder, string? fileName, bool encrypted)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(storageFolder)) return null;
        var name = Path.GetFileNameWithoutExtension(fileName);
        if (string.IsNullOrEmpty(name))
        {
            Scene.Current?.Services.Log.Warning("getPersistentPath wrong file name.[" + fileName + "]");
            return null;
        }
        return storageFolder + "/" + name + getFileExtention(encrypted);
    }

    /// <summary>
    /// The resource path of a document file: the part of <paramref name="path"/> after its "Resources"
    /// folder, "decrypt/" for the plain form, and the bare file name (resources have no extension).
    /// </summary>
    public static string? getResoucePath(string? path, string? fileName, bool encrypted, bool createDir)
    {
        if (string.IsNullOrEmpty(path)) return fileName;
        var sub = new System.Text.StringBuilder();
        bool inResources = false;
        foreach (var part in path.Split('/'))
        {
            if (part is "Resources" or "resources")
            {
                inResources = true;
                continue;
            }
            if (inResources) sub.Append(part).Append('/');
        }
        var folder = getCryptoDir(sub.ToString(), encrypted, createDir);
        var name = string.IsNullOrEmpty(fileName) ? "" : Path.GetFileNameWithoutExtension(fileName);
        if (name.Length > 0) return folder + name;
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
            Scene.Current?.Services.Log.Warning("getResoucePath wrong file name.[" + fileName + "]");
        return null;
    }
}

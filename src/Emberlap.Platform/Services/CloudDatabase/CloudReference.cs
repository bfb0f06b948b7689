namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>A place in a cloud database: the root, or a path of child names below it.</summary>
public sealed class CloudReference
{
    private readonly ICloudDatabase _database;

    public CloudReference(ICloudDatabase database, string path)
    {
        _database = database;
        Path = path;
    }

    /// <summary>Child names joined by '/'; empty at the root.</summary>
    public string Path { get; }

    /// <summary>The last child name of the path (empty at the root).</summary>
    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The reference of a child, or of a path of children ("a/b").</summary>
    /// <exception cref="ArgumentException">A name is empty or holds a character keys cannot hold.</exception>
    public CloudReference Child(string pathString)
    {
        var parts = pathString.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("a child path needs at least one name", nameof(pathString));
        foreach (var part in parts) CloudPath.CheckKey(part);
        return new CloudReference(_database, Path.Length == 0 ? string.Join('/', parts) : Path + "/" + string.Join('/', parts));
    }

    /// <summary>Stores the value under a new append key below this place; the task gives the key.</summary>
    public Task<string> PushRawJsonValueAsync(string rawJson) => _database.AppendAsync(Path, rawJson);

    /// <summary>Writes the value at this place.</summary>
    public Task SetRawJsonValueAsync(string rawJson) => _database.WriteAsync(Path, rawJson);

    /// <summary>A query of this place's children ordered by one of their members.</summary>
    public CloudQuery OrderByChild(string child)
    {
        CloudPath.CheckKey(child);
        return new CloudQuery(_database, Path, child, int.MaxValue);
    }
}

/// <summary>A query of a node's children, ordered by a member and limited to the last entries; read once.</summary>
public sealed class CloudQuery(ICloudDatabase database, string path, string orderByChild, int limit)
{
    public CloudQuery LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return new CloudQuery(database, path, orderByChild, count);
    }

    /// <summary>Reads the query once; the children come in the query's order.</summary>
    public Task<IReadOnlyList<CloudChild>> GetValueAsync() => database.QueryLastAsync(path, orderByChild, limit);
}

/// <summary>The rules for names in a path: what a key may hold.</summary>
public static class CloudPath
{
    /// <summary>Longest key accepted, in characters.</summary>
    public const int MAX_KEY_LENGTH = 768;

    /// <summary>A key is 1 to 768 characters, none of them '.', '#', '$', '[', ']', '/', '"', '\\' or a control character.</summary>
    public static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MAX_KEY_LENGTH) return false;
        foreach (char c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' or '"' or '\\' || char.IsControl(c)) return false;
        }
        return true;
    }

    public static void CheckKey(string key)
    {
        if (!IsValidKey(key)) throw new ArgumentException($"\"{key}\" is not a valid database key", nameof(key));
    }

    /// <summary>Checks every name of a path ("" is the root).</summary>
    public static void CheckPath(string path)
    {
        if (path.Length == 0) return;
        foreach (var part in path.Split('/')) CheckKey(part);
    }
}

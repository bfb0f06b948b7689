using System.Collections.Concurrent;

namespace Emberlap.Platform.Resources;

/// <summary>
/// The app's resources by path: prefabs and other objects registered by the game (exact paths or path
/// prefixes served by a loader, such as "Car/" or "Track/"), and text and byte files under the asset folder.
/// </summary>
public sealed class ResourceStore(string? assetRoot)
{
    private static readonly string[] TextExtensions = [".xml", ".txt", ".json", ".bytes", ""];
    private readonly ConcurrentDictionary<string, object> _objects = new();
    private readonly List<(string Prefix, Func<string, object?> Load)> _loaders = new();
    private readonly ConcurrentDictionary<string, object> _loaded = new();

    /// <summary>The folder holding the asset files; null when the game runs without files.</summary>
    public string? AssetRoot { get; } = assetRoot;

    public void Register(string path, object resource) => _objects[path] = resource;

    public void RegisterPrefab(string path, Func<GameObject> build) => _objects[path] = new Prefab(path, build);

    /// <summary>Serves every path that starts with <paramref name="prefix"/>; the loader gets the rest of the path.</summary>
    public void RegisterLoader(string prefix, Func<string, object?> load) => _loaders.Add((prefix, load));

    /// <summary>The resource at <paramref name="path"/>, or null.</summary>
    public object? Load(string path)
    {
        if (_objects.TryGetValue(path, out var obj)) return obj;
        if (_loaded.TryGetValue(path, out obj)) return obj;
        foreach (var (prefix, load) in _loaders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var made = load(path[prefix.Length..]);
            if (made != null)
            {
                _loaded[path] = made;
                return made;
            }
        }
        return null;
    }

    public T? Load<T>(string path) where T : class => Load(path) as T;

    public Prefab? LoadPrefab(string path) => Load(path) as Prefab;

    /// <summary>The file behind a resource path (its extension optional), or null.</summary>
    public string? FindFile(string path)
    {
        if (AssetRoot == null) return null;
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ext in TextExtensions)
        {
            var file = Path.Combine(AssetRoot, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>The text of the file at a resource path (extension optional), or null.</summary>
    public string? LoadText(string path)
    {
        var file = FindFile(path);
        return file == null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = FindFile(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Forgets objects made by loaders that nothing registered by hand, and collects memory.</summary>
    public void UnloadUnusedAssets()
    {
        _loaded.Clear();
        // Memory is collected when the collector finds it worth it, in the background: a forced full collection
        // at every course change and run's end cost a session a full collection each time whether or not there
        // was garbage to find, and a blocking one stops every thread of the process.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }
}

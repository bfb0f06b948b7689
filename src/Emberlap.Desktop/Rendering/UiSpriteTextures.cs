using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Sprite pictures by name, loaded on first use from the sprite folder or, failing that, from the folder
/// of pictures the game draws at run time; a missing picture is remembered as missing until the game
/// reports a new picture.
/// </summary>
internal sealed class UiSpriteTextures(string? folder) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private string? _pictureFolder;
    private int _pictureVersion;

    /// <summary>Follows the game's picture folder: when it has new pictures, names not found before are looked for again.</summary>
    public void Follow(string? pictureFolder, int version)
    {
        if (pictureFolder == _pictureFolder && version == _pictureVersion) return;
        _pictureFolder = pictureFolder;
        _pictureVersion = version;
        foreach (var name in _textures.Where(t => t.Value == null).Select(t => t.Key).ToList()) _textures.Remove(name);
    }

    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        // Names come from documents and catalogues: only plain names inside the sprite folders are read.
        if (name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal))
        {
            texture = Load(folder, name) ?? Load(_pictureFolder, name);
        }
        _textures[name] = texture;
        return texture;
    }

    private static Texture2D? Load(string? from, string name)
    {
        if (from == null) return null;
        var file = Path.Combine(from, name + ".png");
        if (!File.Exists(file)) return null;
        var loaded = Raylib.LoadTexture(file);
        if (loaded.Id == 0) return null;
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

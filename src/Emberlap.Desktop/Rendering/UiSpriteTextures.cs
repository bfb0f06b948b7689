using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Sprite pictures by name, loaded on first use from the sprite folder or, failing that, from the folder
/// of pictures the game draws at run time; a missing picture is remembered as missing until the game
/// reports a new picture, and a picture the game has drawn again (a preview redrawn under its name) is
/// loaded again then.
/// </summary>
internal sealed class UiSpriteTextures(string? folder) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    // The pictures loaded from the game's folder, with the time their file was written then.
    private readonly Dictionary<string, DateTime> _drawn = new(StringComparer.Ordinal);
    private string? _pictureFolder;
    private int _pictureVersion;

    /// <summary>Follows the game's picture folder: when it has new pictures, names not found before are looked for again.</summary>
    public void Follow(string? pictureFolder, int version)
    {
        if (pictureFolder == _pictureFolder && version == _pictureVersion) return;
        _pictureFolder = pictureFolder;
        _pictureVersion = version;
        foreach (var name in _textures.Where(t => t.Value == null).Select(t => t.Key).ToList()) _textures.Remove(name);
        foreach (var (name, written) in _drawn.ToList())
        {
            if (pictureFolder != null && WrittenAt(Path.Combine(pictureFolder, name + ".png")) == written) continue;
            if (_textures.Remove(name, out var old) && old is { } texture) Raylib.UnloadTexture(texture);
            _drawn.Remove(name);
        }
    }

    private static DateTime WrittenAt(string file)
    {
        try
        {
            return File.GetLastWriteTimeUtc(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        // Names come from documents and catalogues: only plain names inside the sprite folders are read.
        if (name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal))
        {
            texture = Load(folder, name);
            if (texture == null && _pictureFolder != null)
            {
                var file = Path.Combine(_pictureFolder, name + ".png");
                var written = WrittenAt(file);
                texture = Load(_pictureFolder, name);
                if (texture != null) _drawn[name] = written;
            }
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
        UiDraw.NoteTexture(loaded, TextureFilter.Bilinear);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

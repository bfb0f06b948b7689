using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>Sprite pictures by name, loaded from the sprite folder on first use; a missing picture is remembered as missing.</summary>
internal sealed class UiSpriteTextures(string? folder) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name) || folder == null) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        // Names come from documents and catalogues: only plain names inside the sprite folder are read.
        if (name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal))
        {
            var file = Path.Combine(folder, name + ".png");
            if (File.Exists(file))
            {
                var loaded = Raylib.LoadTexture(file);
                if (loaded.Id != 0)
                {
                    Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    texture = loaded;
                }
            }
        }
        _textures[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

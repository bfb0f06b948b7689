using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The interface font on the GPU: every glyph the font file maps (Latin and the Hangul of the documents)
/// rasterised once at a large size, with mipmaps and trilinear filtering, so text drawn smaller or larger
/// stays smooth at any window size. Its widths come from the same file, so layouts match the drawing.
/// </summary>
internal sealed class UiFont : IDisposable
{
    /// <summary>Rasterised height in pixels: 1080 × 1920 draws the canvas at 1.5 pixels per unit, and
    /// labels run up to about 64 units there.</summary>
    public const int BaseSize = 96;

    private bool _loaded;

    private UiFont(Font font, IFontMetrics metrics, bool loaded)
    {
        Font = font;
        Metrics = metrics;
        _loaded = loaded;
    }

    public Font Font { get; }
    public IFontMetrics Metrics { get; }

    /// <summary>Loads the font file, or raylib's own font (ASCII only) with a warning when it is missing or damaged.</summary>
    public static UiFont Load(string? file, ILog log)
    {
        if (file != null && File.Exists(file))
        {
            try
            {
                var metrics = TrueTypeMetrics.Parse(File.ReadAllBytes(file));
                var codepoints = metrics.Codepoints.ToArray();
                var font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
                if (font.GlyphCount > 0)
                {
                    var texture = font.Texture;
                    Raylib.GenTextureMipmaps(ref texture);
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    UiDraw.NoteTexture(texture, TextureFilter.Trilinear, mipmaps: true);
                    font.Texture = texture;
                    return new UiFont(font, metrics, loaded: true);
                }
                log.Warning($"UI: {file}: the font could not be rasterised; using the built-in font");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Warning($"UI: {file}: {e.Message}; using the built-in font");
            }
        }
        else
        {
            log.Warning($"UI: the font {UIRoot.FontResource} is missing; using the built-in font");
        }
        return new UiFont(Raylib.GetFontDefault(), ApproximateFontMetrics.Instance, loaded: false);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadFont(Font);
    }
}

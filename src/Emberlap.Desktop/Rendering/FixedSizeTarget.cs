using Emberlap.Platform.Hosting;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The picture at a fixed size (the 720 × 1280 of the low quality level, or a resolution the game asked
/// for): the scene and its interface are drawn into an image of that size, which is then drawn into the
/// window as large as it fits, with dark bars on the other sides. The mouse is mapped back into the image.
/// </summary>
internal sealed class FixedSizeTarget : IDisposable
{
    public const int LowWidth = 720;
    public const int LowHeight = 1280;
    private static readonly Color Bars = new(10, 10, 18, 255);

    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The size the scene is drawn at this frame, or null to draw it at the window's size.</summary>
    public static (int Width, int Height)? SizeFor(Scene scene) =>
        scene.Screen.FixedResolution ?? (scene.Render.QualityLevel == 1 ? (LowWidth, LowHeight) : null);

    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || width != _width || height != _height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = width;
            _height = height;
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Draws into the image again after a pass drew into a picture of its own (raylib keeps one target at a time).</summary>
    public void Resume() => Raylib.BeginTextureMode(_target);

    /// <summary>Ends drawing into the image and draws it into the window, letterboxed.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Bars);
        var (scale, x, y) = Fit(_width, _height, windowWidth, windowHeight);
        // Render images are stored bottom-up: the source rectangle's negative height turns it upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height),
            new Rectangle(x, y, _width * scale, _height * scale), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    private static (float Scale, float X, float Y) Fit(int width, int height, int windowWidth, int windowHeight)
    {
        float scale = Math.Max(1e-3f, Math.Min(windowWidth / (float)width, windowHeight / (float)height));
        return (scale, (windowWidth - width * scale) / 2f, (windowHeight - height * scale) / 2f);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}

using Emberlap.Platform.Hosting;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The picture at a fixed size (the 720 × 1280 of the low quality level, or a resolution the game asked
/// for): the scene and its interface are drawn into an image of that size, which is then drawn into the
/// window as large as it fits, with dark bars on the other sides. The mouse is mapped back into the image.
/// A window that shows the picture smaller than that size gets it drawn at the size it shows (the fixed
/// size caps the pixels drawn; drawing more only to shrink them cost the low level more than the others),
/// straight into the window when the picture fills it.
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

    /// <summary>The size to draw a picture of <paramref name="fixedSize"/> at in the letterbox <paramref name="box"/>: the fixed size, or the box when the box is smaller.</summary>
    public static (int Width, int Height) DrawSize((int Width, int Height) fixedSize, Window.Letterbox box) =>
        box.Width > 0 && box.Height > 0 && box.Width <= fixedSize.Width && box.Height <= fixedSize.Height ? (box.Width, box.Height) : fixedSize;

    private bool _direct;

    /// <param name="direct">Draws straight into the window (the picture fills it at its own size).</param>
    public void Begin(int width, int height, bool direct = false)
    {
        _direct = direct;
        if (direct) return;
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
    public void Resume()
    {
        if (!_direct) Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends drawing into the image and draws it into the window, letterboxed.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (_direct) return;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Bars);
        var (scale, x, y) = Fit(_width, _height, windowWidth, windowHeight);
        // Render images are stored bottom-up: the source rectangle's negative height turns it upright.
        // The picture is copied, not blended: translucent widgets leave an alpha below 1 in it, which
        // blended over the bars' colour darkened them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height),
            new Rectangle(x, y, _width * scale, _height * scale), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

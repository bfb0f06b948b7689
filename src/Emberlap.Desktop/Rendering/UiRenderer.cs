using System.Numerics;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.UI;
using Raylib_cs;
using Color = Emberlap.Platform.Rendering.Color;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws the scene's interface over the 3D picture: every visible widget of every UI root in draw order,
/// clipped to its panels (scissor), on the 720 × 1280 canvas fitted into the window, then dark bars on
/// the sides the canvas does not cover. Must be used between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly Color LetterboxColor = new(0.04f, 0.04f, 0.07f);

    private readonly UiFont _font;
    private readonly UiSpriteTextures _textures;
    private readonly UiGlyphCache _glyphs = new();
    private CanvasRect _scissor;
    private bool _scissorOn;

    public UiRenderer(string? fontFile, string? spriteFolder, ILog log)
    {
        _font = UiFont.Load(fontFile, log);
        _textures = new UiSpriteTextures(spriteFolder);
    }

    /// <summary>A renderer with the font and sprites of the scene's assets (or those next to the executable).</summary>
    public static UiRenderer ForScene(Scene scene, ILog log)
    {
        var assets = scene.Resources.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        return new UiRenderer(Path.Combine(assets, UIRoot.FontResource), Path.Combine(assets, "Sprites"), log);
    }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int WidgetsDrawn { get; private set; }

    /// <summary>Frames with an interface drawn, and the time their drawing took (submitted to the GPU).</summary>
    public long FramesDrawn { get; private set; }
    public TimeSpan DrawTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _drawTicks);

    private long _drawTicks;

    /// <summary>Whether labels are drawn from the glyph atlas (otherwise copy by copy).</summary>
    public bool GlyphAtlas { get; set; } = true;

    /// <summary>Makes the glyph entries the last frame asked for. Call before the frame's drawing begins.</summary>
    public void Prepare() => _glyphs.Prepare(_font.Font);

    /// <summary>Glyph entries made so far.</summary>
    public long GlyphEntriesMade => _glyphs.Made;

    /// <summary>Run entries (a label's glyphs of one colour in one picture) made so far.</summary>
    public long RunEntriesMade => _glyphs.RunsMade;

    /// <summary>Times the glyph atlas was drawn into so far (each a change of render target).</summary>
    public long AtlasDraws => _glyphs.AtlasDraws;

    public void Draw(Scene scene, int width, int height)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawWidgets(scene, width, height);
        if (WidgetsDrawn == 0) return;
        Rlgl.DrawRenderBatchActive();
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        FramesDrawn++;
    }

    private Texture2D _defaultShapes;
    private Rectangle _defaultShapesRect;
    private bool _shapesSwapped;

    /// <summary>Shapes take their white from the glyph atlas while the interface draws (one texture for shapes and text).</summary>
    private void ShapesFromAtlas()
    {
        if (_glyphs.WhiteTexels is not { } white) return;
        if (_defaultShapes.Id == 0)
        {
            _defaultShapes = Raylib.GetShapesTexture();
            _defaultShapesRect = Raylib.GetShapesTextureRectangle();
        }
        UiDraw.ShapesTexture(_glyphs.Texture, white);
        _shapesSwapped = true;
    }

    private void ShapesBack()
    {
        if (!_shapesSwapped) return;
        UiDraw.ShapesDefault(_defaultShapes, _defaultShapesRect);
        _shapesSwapped = false;
    }

    private void DrawWidgets(Scene scene, int width, int height)
    {
        ShapesFromAtlas();
        try
        {
            DrawWidgetsWithShapes(scene, width, height);
        }
        finally
        {
            ShapesBack();
        }
    }

    private void DrawWidgetsWithShapes(Scene scene, int width, int height)
    {
        _textures.Follow(scene.Render.PictureFolder, scene.Render.PictureVersion);
        WidgetsDrawn = 0;
        var roots = UIRoots.Of(scene).All;
        if (roots.Count == 0 || width <= 0 || height <= 0) return;
        var canvas = new UiCanvas(width, height);
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            // Layouts measured with estimated widths are redone with the drawn font's own.
            if (root.Metrics is not Platform.UI.Text.TrueTypeMetrics && _font.Metrics is Platform.UI.Text.TrueTypeMetrics) root.Metrics = _font.Metrics;
            var items = root.BuildDrawList();
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Widget is UISprite && OffScreen(item, canvas)) continue;
                if (!SetClip(item.Clip, canvas)) continue;
                switch (item.Widget)
                {
                    case UILabel label:
                        if (!UiTextDrawer.Draw(label, item, canvas, _font, root.Metrics, GlyphAtlas ? _glyphs : null)) continue;
                        break;
                    case UISprite sprite: UiShapeDrawer.Draw(sprite, item, canvas, _textures, _glyphs); break;
                }
                WidgetsDrawn++;
            }
        }
        EndClip();
        DrawLetterbox(canvas);
    }

    /// <summary>
    /// Whether a sprite lies wholly outside the window (a panel waiting off screen to slide in): it would
    /// touch no pixel, so it is not drawn (or counted). An upright sprite stays within its box; a turned
    /// one within the circle round it.
    /// </summary>
    internal static bool OffScreen(in UIDrawItem item, UiCanvas canvas)
    {
        var center = canvas.CanvasToTopLeft(item.Center);
        var size = Vector2.Abs(item.Size * canvas.Scale);
        var reach = item.Rotation == 0 ? size / 2f : new Vector2(size.Length() / 2f);
        // A pixel to spare for the edge's anti-aliasing.
        reach += Vector2.One;
        return center.X + reach.X < 0 || center.Y + reach.Y < 0 || center.X - reach.X > canvas.WindowWidth || center.Y - reach.Y > canvas.WindowHeight;
    }

    /// <returns>False when the clip region is empty on the screen.</returns>
    private bool SetClip(CanvasRect clip, UiCanvas canvas)
    {
        if (clip.IsInfinite)
        {
            EndClip();
            return true;
        }
        if (_scissorOn && clip == _scissor) return true;
        var topLeft = canvas.CanvasToTopLeft(new Vector2(clip.MinX, clip.MaxY));
        var bottomRight = canvas.CanvasToTopLeft(new Vector2(clip.MaxX, clip.MinY));
        int x = (int)MathF.Floor(topLeft.X), y = (int)MathF.Floor(topLeft.Y);
        int w = (int)MathF.Ceiling(bottomRight.X) - x, h = (int)MathF.Ceiling(bottomRight.Y) - y;
        if (w <= 0 || h <= 0) return false;
        if (_scissorOn) UiDraw.EndScissor();
        UiDraw.BeginScissor(x, y, w, h);
        _scissorOn = true;
        _scissor = clip;
        return true;
    }

    private void EndClip()
    {
        if (!_scissorOn) return;
        UiDraw.EndScissor();
        _scissorOn = false;
    }

    private static void DrawLetterbox(UiCanvas canvas)
    {
        var c = SceneRenderer.ToRl(LetterboxColor);
        int side = (int)MathF.Floor(canvas.SideBar), top = (int)MathF.Floor(canvas.TopBar);
        if (side > 0)
        {
            UiDraw.Rectangle(0, 0, side, canvas.WindowHeight, c);
            UiDraw.Rectangle(canvas.WindowWidth - side, 0, side, canvas.WindowHeight, c);
        }
        if (top > 0)
        {
            UiDraw.Rectangle(0, 0, canvas.WindowWidth, top, c);
            UiDraw.Rectangle(0, canvas.WindowHeight - top, canvas.WindowWidth, top, c);
        }
    }

    public void Dispose()
    {
        _glyphs.Dispose();
        _textures.Dispose();
        _font.Dispose();
    }
}

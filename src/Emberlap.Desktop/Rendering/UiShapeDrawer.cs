using System.Numerics;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.UI;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws sprites: their picture when the sprite folder has it, otherwise their shape in their colour; filled
/// sprites show their fill only. Rounded boxes and circles are cut from the atlas's anti-aliased corner
/// pictures when it has them (on whole pixels), and drawn as a fan of segments until it does.
/// </summary>
internal static class UiShapeDrawer
{
    private const int CornerSegments = 12;

    /// <summary>Corner pictures larger than this are not worth their atlas room: such boxes keep the fan.</summary>
    private const int LargestCorner = 96;

    public static void Draw(UISprite sprite, in UIDrawItem item, UiCanvas canvas, UiSpriteTextures textures, UiGlyphCache corners)
    {
        var center = canvas.CanvasToTopLeft(item.Center);
        var size = item.Size * canvas.Scale;
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var color = SceneRenderer.ToRl(item.Color);
        float turn = -item.Rotation; // raylib turns clockwise on a y-down screen
        var full = new Rectangle(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
        var rect = sprite.Type == SpriteType.Filled ? Fill(full, sprite) : full;
        if (rect.Width < 0.5f || rect.Height < 0.5f) return;

        if (textures.Get(sprite.SpriteName) is { } texture)
        {
            var src = new Rectangle(0, 0, texture.Width, texture.Height);
            if (sprite.Type == SpriteType.Filled) src = SourceOf(src, full, rect);
            var dest = new Rectangle(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, rect.Width, rect.Height);
            UiDraw.Texture(texture, src, dest, new Vector2(rect.Width / 2f, rect.Height / 2f), turn, color);
            return;
        }

        switch (sprite.Shape)
        {
            case SpriteShape.Star:
                DrawStar(center, Math.Min(size.X, size.Y) / 2f, turn, color);
                break;
            case SpriteShape.Circle:
                if (DrawSliced(rect, Math.Min(rect.Width, rect.Height) / 2f, color, corners)) break;
                UiDraw.Rounded(rect, 1f, Segments(Math.Min(rect.Width, rect.Height) / 2f, CornerSegments * 2), color);
                break;
            case SpriteShape.Rounded when MathF.Abs(turn) < 0.01f:
                float radius = sprite.CornerRadius * item.Scale * canvas.Scale;
                if (DrawSliced(rect, radius, color, corners)) break;
                float shortSide = Math.Min(rect.Width, rect.Height);
                float roundness = shortSide > 0 ? Math.Min(1f, 2f * radius / shortSide) : 0;
                UiDraw.Rounded(rect, roundness, Segments(roundness * shortSide / 2f, CornerSegments), color);
                break;
            default:
                var at = new Rectangle(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, rect.Width, rect.Height);
                UiDraw.RectanglePro(at, new Vector2(rect.Width / 2f, rect.Height / 2f), turn, color);
                break;
        }
    }

    /// <summary>
    /// Draws the box on whole pixels as corner pictures and bands; false, with nothing drawn, while the
    /// atlas has no corner picture for its radius yet (or the radius is too large to keep one).
    /// </summary>
    private static bool DrawSliced(Rectangle rect, float radiusPx, Raylib_cs.Color color, UiGlyphCache corners)
    {
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
        int width = (int)MathF.Round(rect.X + rect.Width) - x0, height = (int)MathF.Round(rect.Y + rect.Height) - y0;
        if (width <= 0 || height <= 0) return true;
        float radius = RoundedBoxSlices.Radius(radiusPx, width, height);
        if (radius <= 0)
        {
            UiDraw.Rectangle(x0, y0, width, height, color);
            return true;
        }
        if (RoundedBoxSlices.CornerSide(radius) > LargestCorner || !corners.TryGetCorner(radius, out var picture)) return false;
        Span<RoundedBoxSlices.Piece> pieces = stackalloc RoundedBoxSlices.Piece[RoundedBoxSlices.MostPieces];
        int count = RoundedBoxSlices.Cut(width, height, radius, pieces);
        for (int i = 0; i < count; i++)
        {
            var p = pieces[i];
            if (!p.Corner)
            {
                UiDraw.Rectangle(x0 + p.X, y0 + p.Y, p.Width, p.Height, color);
                continue;
            }
            // The picture's outer corner is its first texel; a negative side mirrors it within the same texels.
            var source = new Rectangle(picture.X, picture.Y, p.MirrorX ? -p.Width : p.Width, p.MirrorY ? -p.Height : p.Height);
            UiDraw.Texture(corners.Texture, source, new Rectangle(x0 + p.X, y0 + p.Y, p.Width, p.Height), Vector2.Zero, 0, color);
        }
        return true;
    }

    /// <summary>
    /// Segments for a quarter circle of <paramref name="radiusPx"/> pixels: one per two pixels of radius keeps
    /// each chord within a quarter of a pixel of the arc, so a small corner needs only a few (each segment is
    /// a quad the software rasteriser sets up); at least four, below which the window library picks its own.
    /// </summary>
    private static int Segments(float radiusPx, int most) => Math.Clamp((int)MathF.Ceiling(radiusPx / 2f), 4, most);

    /// <summary>The part of the box a filled sprite shows (screen rectangle, y down).</summary>
    private static Rectangle Fill(Rectangle r, UISprite s)
    {
        float f = s.FillAmount;
        if (s.FillDirection == FillDirection.Horizontal)
        {
            float w = r.Width * f;
            return new Rectangle(s.InvertFill ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        // Vertical fills grow from the bottom, which is the larger y on the screen.
        return new Rectangle(r.X, s.InvertFill ? r.Y : r.Y + r.Height - h, r.Width, h);
    }

    private static Rectangle SourceOf(Rectangle src, Rectangle full, Rectangle part)
    {
        float sx = src.Width / full.Width, sy = src.Height / full.Height;
        return new Rectangle((part.X - full.X) * sx, (part.Y - full.Y) * sy, part.Width * sx, part.Height * sy);
    }

    private static void DrawStar(Vector2 center, float outer, float turnDegrees, Raylib_cs.Color color)
    {
        float inner = outer * 0.45f;
        float start = (-90f + turnDegrees) * MathF.PI / 180f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = start + i * MathF.PI / 5f;
            points[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (int i = 0; i < 10; i++) Triangle(center, points[i], points[(i + 1) % 10], color);
    }

    /// <summary>raylib fills a triangle only when its corners run counter-clockwise on the screen.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) UiDraw.Triangle(a, b, c, color);
        else UiDraw.Triangle(a, c, b, color);
    }
}

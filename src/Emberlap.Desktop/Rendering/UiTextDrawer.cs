using System.Numerics;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>Draws a label's laid-out glyphs, with its outline or shadow under them, snapped to whole pixels.</summary>
internal static class UiTextDrawer
{
    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>Offset of the faux-bold copy, as a share of the drawn size.</summary>
    private const float BoldShare = 0.03f;

    /// <returns>False when nothing of the label could reach the window (no glyphs, too small, or wholly outside it).</returns>
    public static bool Draw(UILabel label, in UIDrawItem item, UiCanvas canvas, UiFont font, IFontMetrics metrics, UiGlyphCache? cache = null)
    {
        var layout = label.GetLayout(metrics);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return false;
        float unit = canvas.Scale * item.Scale;
        float sizePx = layout.FontSize * unit;
        if (sizePx < 1f) return false;
        var origin = canvas.CanvasToTopLeft(new Vector2(item.Center.X - item.Size.X / 2f, item.Center.Y + item.Size.Y / 2f));
        origin += new Vector2(label.EffectInset * unit);
        // The label as a whole sits on whole pixels: its glyphs' copies then fall at the same whole-pixel
        // offsets wherever it is drawn, so a label that moves (over the car, sliding in) keeps using the
        // glyph entries it has instead of asking for new ones at every fraction of a pixel it passes.
        origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));

        var color = SceneRenderer.ToRl(item.Color);
        float inherited = label.Color.A > 0 ? item.Color.A / label.Color.A : 0;
        var effect = SceneRenderer.ToRl(label.EffectColor.WithAlpha(label.EffectColor.A * inherited));
        float d = Math.Max(1f, label.EffectDistance * unit);
        // Faux bold: the fill drawn once more a little to the right.
        float bold = label.Bold ? Math.Max(1f, sizePx * BoldShare) : 0;
        // The effect goes round the bold fill once; thickening the effect copies as well would double the
        // overdraw of large type for no visible gain.
        var centre = origin + new Vector2(bold / 2f, 0);
        if (OutsideWindow(glyphs, origin, unit, sizePx + d + bold, canvas)) return false;
        if (cache != null && DrawCached(cache, new LabelCopies(label.Effect, origin, centre, unit, bold, d), glyphs, sizePx, color, effect)) return true;
        switch (label.Effect)
        {
            case LabelEffect.Shadow:
                DrawGlyphs(font, glyphs, centre + new Vector2(d, d), unit, sizePx, 0, effect);
                break;
            case LabelEffect.Outline:
                foreach (var dir in OutlineDirections) DrawGlyphs(font, glyphs, centre + new Vector2(dir.X * (d + bold / 2f), dir.Y * d), unit, sizePx, 0, effect);
                break;
        }
        DrawGlyphs(font, glyphs, origin, unit, sizePx, bold, color);
        return true;
    }

    /// <summary>
    /// Whether every glyph lies wholly outside the window: a glyph is drawn from its position and reaches less
    /// than twice the font's size from it, its effect copies and bold copy <paramref name="reach"/> beyond that
    /// (a panel's labels waiting off screen to slide in touch no pixel).
    /// </summary>
    internal static bool OutsideWindow(IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float unit, float reach, UiCanvas canvas)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var at = Place(origin, glyphs[i], unit);
            minX = MathF.Min(minX, at.X); maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y); maxY = MathF.Max(maxY, at.Y);
        }
        float margin = 2 * reach;
        return maxX + margin < 0 || maxY + margin < 0 || minX - margin > canvas.WindowWidth || minY - margin > canvas.WindowHeight;
    }

    /// <summary>
    /// Draws the label from the glyph cache when the entries it needs are there and its colours are opaque
    /// (copies of a translucent colour do not add up to one entry): each colour as one run entry holding
    /// all its glyphs when the cache has those, otherwise each glyph's effect copies as one entry, then each
    /// glyph's fill (with its bold copy) as one. The copies' whole-pixel positions are worked out exactly as
    /// <see cref="DrawGlyphs"/> places them. False leaves the label to the copy-by-copy drawing.
    /// </summary>
    private static bool DrawCached(UiGlyphCache cache, in LabelCopies label, IReadOnlyList<PlacedGlyph> glyphs, float sizePx, Raylib_cs.Color color, Raylib_cs.Color effect)
    {
        bool withEffect = label.Kind is LabelEffect.Shadow or LabelEffect.Outline;
        if (color.A != 255 || (withEffect && effect.A != 255)) return false;
        int firstLayer = withEffect ? 0 : 1;
        if (glyphs.Count > 1 && DrawRuns(cache, label, firstLayer, glyphs, sizePx, color, effect)) return true;
        bool ready = true;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1 && !ready) return false;
            for (int layer = firstLayer; layer < 2; layer++)
            {
                for (int i = 0; i < glyphs.Count; i++)
                {
                    var g = glyphs[i];
                    int count = label.Of(layer, g, out var at, out var copies);
                    if (count < 0) return false;
                    var key = new UiGlyphCache.Key(g.Codepoint, sizePx, count, copies);
                    if (!cache.TryGet(key, out int x, out int y, out int w, out int h, out int ax, out int ay))
                    {
                        ready = false;
                        continue;
                    }
                    if (pass == 0) continue;
                    DrawEntry(cache, x, y, w, h, at.X - ax, at.Y - ay, layer == 0 ? effect : color);
                }
            }
        }
        return true;
    }

    /// <summary>Each colour of the label as one run entry; false (drawing nothing) unless the cache has every one.</summary>
    private static bool DrawRuns(UiGlyphCache cache, in LabelCopies label, int firstLayer, IReadOnlyList<PlacedGlyph> glyphs, float sizePx, Raylib_cs.Color color, Raylib_cs.Color effect)
    {
        var first = label.Place(glyphs[0]);
        Span<(int X, int Y, int W, int H, int AX, int AY)> runs = stackalloc (int, int, int, int, int, int)[2];
        bool ready = true;
        for (int layer = firstLayer; layer < 2; layer++)
        {
            cache.BeginRun(sizePx);
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                int count = label.Of(layer, g, out var at, out var copies);
                if (count < 0) return false;
                cache.AddToRun(g.Codepoint, (int)(at.X - first.X), (int)(at.Y - first.Y), count, copies);
            }
            ref var r = ref runs[layer];
            if (!cache.TryGetRun(out r.X, out r.Y, out r.W, out r.H, out r.AX, out r.AY)) ready = false;
        }
        if (!ready) return false;
        for (int layer = firstLayer; layer < 2; layer++)
        {
            var r = runs[layer];
            DrawEntry(cache, r.X, r.Y, r.W, r.H, first.X - r.AX, first.Y - r.AY, layer == 0 ? effect : color);
        }
        return true;
    }

    /// <summary>
    /// An atlas entry drawn 1:1 so that its anchor lands where its first glyph is drawn:
    /// (<paramref name="left"/>, <paramref name="top"/>) is that position less the anchor's place in the atlas.
    /// </summary>
    private static void DrawEntry(UiGlyphCache cache, int x, int y, int w, int h, float left, float top, Raylib_cs.Color tint)
    {
        // Render images are stored bottom-up: the negative height turns the entry upright.
        var source = new Rectangle(x, UiGlyphCache.AtlasSize - y - h, w, -h);
        UiDraw.Texture(cache.Texture, source, new Rectangle(left + x, top + y, w, h), Vector2.Zero, 0, tint);
    }

    /// <summary>Where a label's glyphs and their copies are drawn: its fill from <see cref="Origin"/>, its effect round <see cref="Centre"/>.</summary>
    private readonly record struct LabelCopies(LabelEffect Kind, Vector2 Origin, Vector2 Centre, float Unit, float Bold, float D)
    {
        /// <summary>Where <see cref="DrawGlyphs"/> puts the glyph's fill.</summary>
        public Vector2 Place(PlacedGlyph g) => UiTextDrawer.Place(Origin, g, Unit);

        /// <summary>
        /// The glyph's fill position and the whole-pixel offsets from it of its copies in one colour (layer 0
        /// the effect, 1 the fill); returns their count, or −1 when they do not fit an entry.
        /// </summary>
        public int Of(int layer, PlacedGlyph g, out Vector2 at, out UiGlyphCache.Offsets copies)
        {
            at = Place(g);
            copies = default;
            int count = 0;
            if (layer == 0 && Kind == LabelEffect.Shadow)
            {
                count = Add(ref copies, count, UiTextDrawer.Place(Centre + new Vector2(D, D), g, Unit) - at);
            }
            else if (layer == 0)
            {
                foreach (var dir in OutlineDirections) count = Add(ref copies, count, UiTextDrawer.Place(Centre + new Vector2(dir.X * (D + Bold / 2f), dir.Y * D), g, Unit) - at);
            }
            else
            {
                if (Bold > 0) count = Add(ref copies, count, UiTextDrawer.Place(Origin + new Vector2(Bold, 0), g, Unit) - at);
                count = Add(ref copies, count, Vector2.Zero);
            }
            return count;
        }
    }

    /// <summary>Where <see cref="DrawGlyphs"/> puts a glyph drawn from <paramref name="origin"/>.</summary>
    private static Vector2 Place(Vector2 origin, PlacedGlyph g, float unit) => new(MathF.Round(origin.X + g.X * unit), MathF.Round(origin.Y + g.Y * unit));

    /// <returns>The new count, or −1 once an offset does not fit (or −1 came in).</returns>
    private static int Add(ref UiGlyphCache.Offsets copies, int count, Vector2 offset)
    {
        if (count < 0 || count >= 8 || MathF.Abs(offset.X) > 100 || MathF.Abs(offset.Y) > 100) return -1;
        copies[count] = ((sbyte)offset.X, (sbyte)offset.Y);
        return count + 1;
    }

    private static void DrawGlyphs(UiFont font, IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float unit, float sizePx, float bold, Raylib_cs.Color color)
    {
        if (bold > 0) DrawGlyphs(font, glyphs, origin + new Vector2(bold, 0), unit, sizePx, 0, color);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var p = new Vector2(MathF.Round(origin.X + g.X * unit), MathF.Round(origin.Y + g.Y * unit));
            UiDraw.Codepoint(font.Font, g.Codepoint, p, sizePx, color);
        }
    }
}

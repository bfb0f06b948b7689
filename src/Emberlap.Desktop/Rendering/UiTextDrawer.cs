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

    public static void Draw(UILabel label, in UIDrawItem item, UiCanvas canvas, UiFont font, IFontMetrics metrics)
    {
        var layout = label.GetLayout(metrics);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        float unit = canvas.Scale * item.Scale;
        float sizePx = layout.FontSize * unit;
        if (sizePx < 1f) return;
        var origin = canvas.CanvasToTopLeft(new Vector2(item.Center.X - item.Size.X / 2f, item.Center.Y + item.Size.Y / 2f));
        origin += new Vector2(label.EffectInset * unit);

        var color = SceneRenderer.ToRl(item.Color);
        float inherited = label.Color.A > 0 ? item.Color.A / label.Color.A : 0;
        var effect = SceneRenderer.ToRl(label.EffectColor.WithAlpha(label.EffectColor.A * inherited));
        float d = Math.Max(1f, label.EffectDistance * unit);
        // Faux bold: the fill drawn once more a little to the right.
        float bold = label.Bold ? Math.Max(1f, sizePx * BoldShare) : 0;
        // The effect goes round the bold fill once; thickening the effect copies as well would double the
        // overdraw of large type for no visible gain.
        var centre = origin + new Vector2(bold / 2f, 0);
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
    }

    private static void DrawGlyphs(UiFont font, IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float unit, float sizePx, float bold, Raylib_cs.Color color)
    {
        if (bold > 0) DrawGlyphs(font, glyphs, origin + new Vector2(bold, 0), unit, sizePx, 0, color);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var p = new Vector2(MathF.Round(origin.X + g.X * unit), MathF.Round(origin.Y + g.Y * unit));
            Raylib.DrawTextCodepoint(font.Font, g.Codepoint, p, sizePx, color);
        }
    }
}

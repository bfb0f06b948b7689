using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The interface's drawing calls into the window library, in one place: each is made as given, and while a
/// frame is captured it is also kept (<see cref="Into"/>) so the bench's bare peer can make the same call
/// again with <see cref="Execute"/>. The textures drawn are known with the filter they were given.
/// </summary>
internal static class UiDraw
{
    private static readonly Dictionary<uint, (TextureFilter Filter, bool Mipmaps)> Filters = new();

    /// <summary>Where the calls of a captured frame go; null draws without keeping them.</summary>
    public static List<UiCall>? Into { get; set; }

    /// <summary>Notes the filter a texture was given (a capture keeps it with the texels).</summary>
    public static void NoteTexture(Texture2D texture, TextureFilter filter, bool mipmaps = false) => Filters[texture.Id] = (filter, mipmaps);

    public static (TextureFilter Filter, bool Mipmaps) FilterOf(uint texture) => Filters.TryGetValue(texture, out var f) ? f : (TextureFilter.Point, false);

    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        Call(new UiCall(UiOp.Texture, texture, source, dest, origin, rotation, tint, default, default, default, 0, 0, null));

    public static void Rectangle(int x, int y, int width, int height, Color color) =>
        Call(new UiCall(UiOp.Rectangle, default, default, new Rectangle(x, y, width, height), default, 0, color, default, default, default, 0, 0, null));

    public static void Rounded(Rectangle rect, float roundness, int segments, Color color) =>
        Call(new UiCall(UiOp.Rounded, default, default, rect, default, 0, color, default, default, default, roundness, segments, null));

    public static void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color) =>
        Call(new UiCall(UiOp.RectanglePro, default, default, rect, origin, rotation, color, default, default, default, 0, 0, null));

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Call(new UiCall(UiOp.Triangle, default, default, default, default, 0, color, a, b, c, 0, 0, null));

    public static void BeginScissor(int x, int y, int width, int height) =>
        Call(new UiCall(UiOp.ScissorBegin, default, default, new Rectangle(x, y, width, height), default, 0, default, default, default, default, 0, 0, null));

    public static void EndScissor() => Call(new UiCall(UiOp.ScissorEnd, default, default, default, default, 0, default, default, default, default, 0, 0, null));

    /// <summary>Shapes take their white from <paramref name="texture"/>'s <paramref name="white"/> texels.</summary>
    public static void ShapesTexture(Texture2D texture, Rectangle white) =>
        Call(new UiCall(UiOp.ShapesTexture, texture, white, default, default, 0, default, default, default, default, 0, 0, null));

    /// <summary>Shapes take their white from the window library's own texture again.</summary>
    public static void ShapesDefault(Texture2D texture, Rectangle white) =>
        Call(new UiCall(UiOp.ShapesDefault, texture, white, default, default, 0, default, default, default, default, 0, 0, null));

    /// <summary>A line of the window library's own font.</summary>
    public static void Text(string text, int x, int y, int size, Color color) =>
        Call(new UiCall(UiOp.Text, default, default, default, new Vector2(x, y), 0, color, default, default, default, size, 0, text));

    /// <summary>
    /// A glyph of <paramref name="font"/> drawn by the window library. A capture keeps it as the texture draw the
    /// library makes of it (its glyph's rectangle of the font's texture, scaled to the size, padding included).
    /// </summary>
    public static unsafe void Codepoint(Font font, int codepoint, Vector2 position, float size, Color color)
    {
        Raylib.DrawTextCodepoint(font, codepoint, position, size, color);
        if (Into == null || codepoint is ' ' or '\t') return;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var dest = new Rectangle(position.X + glyph.OffsetX * scale - pad * scale, position.Y + glyph.OffsetY * scale - pad * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        Into.Add(new UiCall(UiOp.Texture, font.Texture, source, dest, Vector2.Zero, 0, color, default, default, default, 0, 0, null));
    }

    private static void Call(in UiCall call)
    {
        Execute(call);
        Into?.Add(call);
    }

    /// <summary>Makes the call in the window library.</summary>
    public static void Execute(in UiCall c)
    {
        switch (c.Op)
        {
            case UiOp.Texture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color); break;
            case UiOp.Rectangle: Raylib.DrawRectangle((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height, c.Color); break;
            case UiOp.Rounded: Raylib.DrawRectangleRounded(c.Dest, c.Value, c.Count, c.Color); break;
            case UiOp.RectanglePro: Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Color); break;
            case UiOp.Triangle: Raylib.DrawTriangle(c.A, c.B, c.C, c.Color); break;
            case UiOp.ScissorBegin: Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height); break;
            case UiOp.ScissorEnd: Raylib.EndScissorMode(); break;
            case UiOp.ShapesTexture: Raylib.SetShapesTexture(c.Texture, c.Source); break;
            case UiOp.ShapesDefault:
                Rlgl.DrawRenderBatchActive();
                Raylib.SetShapesTexture(c.Texture, c.Source);
                break;
            case UiOp.Text: Raylib.DrawText(c.Text!, (int)c.Origin.X, (int)c.Origin.Y, (int)c.Value, c.Color); break;
        }
    }
}

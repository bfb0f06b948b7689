using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Glyphs as drawn, kept in an atlas: one entry holds every copy of a glyph that one colour of a label
/// draws (the eight copies of an outline, the two of a bold fill) already blended together, at the size
/// and whole-pixel offsets the label draws them. Copies of one colour blend the same in any grouping, so
/// drawing the entry once, 1:1 and point sampled, gives the pixels the copies gave (to the
/// rounding of 8-bit channels) for a fraction of the work: under software rendering each copy of a glyph
/// cost a trilinear lookup and a blend per pixel, and the outlined labels of the race cost as much as the
/// whole 3D picture. Entries missing when a label is drawn are made before the next frame's drawing
/// starts (an atlas drawn mid-frame would split the frame's work); until then the label draws its copies.
/// The atlas also keeps the anti-aliased corner pictures rounded boxes are cut from (see
/// <see cref="RoundedBoxSlices"/>), made the same way: asked for in one frame, there for the next.
/// </summary>
internal sealed class UiGlyphCache : IDisposable
{
    public const int AtlasSize = 1024;
    private const int Gap = 1;

    /// <summary>Whole-pixel offsets of a glyph's copies from where its fill is drawn (up to eight).</summary>
    [InlineArray(8)]
    public struct Offsets
    {
        private (sbyte X, sbyte Y) _first;
    }

    public readonly struct Key : IEquatable<Key>
    {
        public readonly int Codepoint;
        public readonly float SizePx;
        public readonly int Count;
        public readonly Offsets Copies;

        public Key(int codepoint, float sizePx, int count, Offsets copies)
        {
            Codepoint = codepoint;
            SizePx = sizePx;
            Count = count;
            Copies = copies;
        }

        public bool Equals(Key other)
        {
            if (Codepoint != other.Codepoint || SizePx != other.SizePx || Count != other.Count) return false;
            for (int i = 0; i < Count; i++) if (Copies[i] != other.Copies[i]) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Codepoint);
            h.Add(SizePx);
            for (int i = 0; i < Count; i++) h.Add(Copies[i]);
            return h.ToHashCode();
        }
    }

    /// <summary>Where an entry sits in the atlas, and where the glyph's own position falls in it.</summary>
    private readonly record struct Entry(int X, int Y, int Width, int Height, int AnchorX, int AnchorY);

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly Dictionary<float, Entry> _corners = new();
    private readonly List<float> _wantedCorners = new();
    private readonly HashSet<float> _radiiThisFrame = new();
    private readonly HashSet<float> _radiiLastFrame = new();
    private readonly List<Key> _wanted = new();
    private readonly HashSet<Key> _wantedSet = new();
    private readonly HashSet<float> _sizesThisFrame = new();
    private readonly HashSet<float> _sizesLastFrame = new();
    private RenderTexture2D _atlas;
    private bool _clearAtlas = true;
    private bool _whiteReady;
    private int _shelfX = WhiteSize + Gap, _shelfY, _shelfHeight = WhiteSize;

    /// <summary>A white block in the atlas's corner: shapes drawn with it share the glyphs' texture, so the interface's shapes and text go out together instead of one draw a change of texture.</summary>
    private const int WhiteSize = 4;

    /// <summary>The white texels' rectangle (inside the block, so no sample reaches past it), once the atlas has them.</summary>
    public Rectangle? WhiteTexels => _whiteReady && _atlas.Id != 0 ? new Rectangle(1, AtlasSize - WhiteSize + 1, WhiteSize - 2, WhiteSize - 2) : null;

    /// <summary>Entries drawn into the atlas so far (for diagnostics and tests).</summary>
    public long Made { get; private set; }

    /// <summary>The entry's atlas rectangle when it is there; otherwise asks for it (for a size seen in the frame before too, so a label growing frame by frame does not fill the atlas).</summary>
    public bool TryGet(in Key key, out int x, out int y, out int width, out int height, out int anchorX, out int anchorY)
    {
        _sizesThisFrame.Add(key.SizePx);
        if (_entries.TryGetValue(key, out var e))
        {
            (x, y, width, height, anchorX, anchorY) = (e.X, e.Y, e.Width, e.Height, e.AnchorX, e.AnchorY);
            return true;
        }
        if (_sizesLastFrame.Contains(key.SizePx) && _wantedSet.Add(key)) _wanted.Add(key);
        x = y = width = height = anchorX = anchorY = 0;
        return false;
    }

    public Texture2D Texture => _atlas.Texture;

    /// <summary>
    /// The texels of the corner picture for <paramref name="radius"/> (from <see cref="RoundedBoxSlices.Radius"/>),
    /// its outer corner at the rectangle's top left, when the atlas has it; otherwise asks for it (for a
    /// radius seen in the frame before too, so a box growing frame by frame does not fill the atlas).
    /// </summary>
    public bool TryGetCorner(float radius, out Rectangle texels)
    {
        texels = default;
        _radiiThisFrame.Add(radius);
        // Starting the atlas again forgets its pictures, so a picture found is one the atlas holds.
        if (!_corners.TryGetValue(radius, out var e))
        {
            if (_radiiLastFrame.Contains(radius) && !_wantedCorners.Contains(radius)) _wantedCorners.Add(radius);
            return false;
        }
        // Uploaded rows run top to bottom from the entry's lowest texture row (see MakeCorners).
        texels = new Rectangle(e.X, AtlasSize - e.Y - e.Height, e.Width, e.Height);
        return true;
    }

    /// <summary>Draws the entries asked for into the atlas. Call before the frame's drawing begins.</summary>
    public void Prepare(Font font)
    {
        Roll(_sizesThisFrame, _sizesLastFrame);
        Roll(_radiiThisFrame, _radiiLastFrame);
        if (_wanted.Count == 0 && _wantedCorners.Count == 0 && !_clearAtlas) return;
        if (_atlas.Id == 0)
        {
            _atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
            Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
        }
        // Drawing into the atlas switches the render target; corner pictures alone are written without it.
        if (_wanted.Count > 0 || _clearAtlas || !_whiteReady) DrawEntries(font);
        if (!_clearAtlas) MakeCorners();
        _wantedCorners.Clear();
    }

    /// <summary>What was seen this frame becomes what was seen the frame before.</summary>
    private static void Roll(HashSet<float> thisFrame, HashSet<float> lastFrame)
    {
        lastFrame.Clear();
        lastFrame.UnionWith(thisFrame);
        thisFrame.Clear();
    }

    /// <summary>Clears the atlas when asked to, then draws its white block and the glyph entries asked for.</summary>
    private void DrawEntries(Font font)
    {
        Raylib.BeginTextureMode(_atlas);
        if (_clearAtlas)
        {
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            _clearAtlas = false;
            _whiteReady = false;
        }
        // Copies add up their alpha, each over what is there; the colour stays white. Drawn tinted with
        // ordinary alpha blending, an entry gives colour × alpha + behind × (1 − alpha), which is what
        // its copies drawn one over the other give.
        const int zero = 0, one = 1, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(one, zero, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (!_whiteReady)
        {
            Raylib.DrawRectangle(0, 0, WhiteSize, WhiteSize, Color.White);
            _whiteReady = true;
        }
        foreach (var key in _wanted)
        {
            if (_entries.ContainsKey(key)) continue;
            if (!Place(font, key, out var entry))
            {
                StartAgain();
                break;
            }
            for (int i = 0; i < key.Count; i++)
            {
                var position = new Vector2(entry.AnchorX + key.Copies[i].X, entry.AnchorY + key.Copies[i].Y);
                Raylib.DrawTextCodepoint(font, key.Codepoint, position, key.SizePx, Color.White);
            }
            _entries[key] = entry;
            Made++;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _wanted.Clear();
        _wantedSet.Clear();
    }

    /// <summary>Full: start the atlas again at the next frame (entries are made again as they are asked for).</summary>
    private void StartAgain()
    {
        _entries.Clear();
        _corners.Clear();
        _clearAtlas = true;
        _shelfX = WhiteSize + Gap;
        _shelfY = 0;
        _shelfHeight = WhiteSize;
    }

    /// <summary>
    /// Writes the corner pictures asked for straight into the atlas's texels: white, their coverage in
    /// alpha, as the glyph entries hold theirs, so a corner drawn tinted blends as a glyph does.
    /// </summary>
    private void MakeCorners()
    {
        foreach (float radius in _wantedCorners)
        {
            if (_corners.ContainsKey(radius)) continue;
            int side = RoundedBoxSlices.CornerSide(radius);
            if (side <= 0 || !PlaceBox(side, side, out int x, out int y))
            {
                if (side > 0) StartAgain();
                return;
            }
            var texels = new Color[side * side];
            for (int row = 0; row < side; row++)
            {
                for (int column = 0; column < side; column++)
                {
                    texels[row * side + column] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(255 * RoundedBoxSlices.Coverage(radius, column, row)));
                }
            }
            // The atlas is a render image, stored bottom-up: the entry's rows in the texture start at its
            // lowest row, and sampling them top to bottom from there puts row 0 at the picture's top.
            var at = new Rectangle(x, AtlasSize - y - side, side, side);
            Raylib.UpdateTextureRec(_atlas.Texture, at, texels);
            _corners[radius] = new Entry(x, y, side, side, 0, 0);
        }
    }

    /// <summary>Room for a box of the given size on the current shelf or a new one; false when the atlas is full.</summary>
    private bool PlaceBox(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + Gap > AtlasSize || height + Gap > AtlasSize) return false;
        if (_shelfX + width + Gap > AtlasSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Gap > AtlasSize) return false;
        (x, y) = (_shelfX, _shelfY);
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    /// <summary>Finds room for an entry: the box round every copy's quad, on the current shelf or a new one.</summary>
    private bool Place(Font font, in Key key, out Entry entry)
    {
        var info = Raylib.GetGlyphInfo(font, key.Codepoint);
        var rec = Raylib.GetGlyphAtlasRec(font, key.Codepoint);
        float scale = key.SizePx / font.BaseSize;
        float left = info.OffsetX * scale - font.GlyphPadding * scale, top = info.OffsetY * scale - font.GlyphPadding * scale;
        float w = (rec.Width + 2f * font.GlyphPadding) * scale, h = (rec.Height + 2f * font.GlyphPadding) * scale;
        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < key.Count; i++)
        {
            minX = Math.Min(minX, key.Copies[i].X); maxX = Math.Max(maxX, key.Copies[i].X);
            minY = Math.Min(minY, key.Copies[i].Y); maxY = Math.Max(maxY, key.Copies[i].Y);
        }
        int x0 = (int)MathF.Floor(left) - 1 + minX, y0 = (int)MathF.Floor(top) - 1 + minY;
        int x1 = (int)MathF.Ceiling(left + w) + 1 + maxX, y1 = (int)MathF.Ceiling(top + h) + 1 + maxY;
        int width = x1 - x0, height = y1 - y0;
        entry = default;
        if (!PlaceBox(width, height, out int x, out int y)) return false;
        entry = new Entry(x, y, width, height, x - x0, y - y0);
        return true;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
        _entries.Clear();
        _corners.Clear();
    }
}

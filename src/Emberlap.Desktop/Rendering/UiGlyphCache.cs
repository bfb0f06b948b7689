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
/// A label seen unchanged in <see cref="RunSteadyFrames"/> frames running also gets a run entry for each
/// of its colours: every glyph's copies of that colour blended into one picture, so the whole colour is
/// one quad instead of one a glyph (under software rendering a small quad costs mostly its setup, on the
/// main thread). Runs take only the free room: when it runs short they are no longer made, and the
/// glyphs' own entries keep the label drawn.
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
    private readonly Dictionary<RunKey, Entry> _runs = new();
    private readonly RunKey _run = new(new int[MaxRunData]);
    private readonly List<RunKey> _wantedRuns = new();
    private readonly HashSet<int> _wantedRunHashes = new();
    private Dictionary<int, int> _runStreaks = new(), _runStreaksBefore = new();
    private readonly HashSet<int> _refusedRuns = new();
    private bool _runsFull;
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

    /// <summary>Times the atlas was drawn into so far (for diagnostics).</summary>
    public long AtlasDraws { get; private set; }

    /// <summary>The entry's atlas rectangle when it is there; otherwise asks for it (for a size seen in the frame before too, so a label growing frame by frame does not fill the atlas).</summary>
    public bool TryGet(in Key key, out int x, out int y, out int width, out int height, out int anchorX, out int anchorY)
    {
        _sizesThisFrame.Add(key.SizePx);
        if (_entries.TryGetValue(key, out var e))
        {
            (x, y, width, height, anchorX, anchorY) = (e.X, e.Y, e.Width, e.Height, e.AnchorX, e.AnchorY);
            return true;
        }
        if (_sizesLastFrame.Contains(key.SizePx) && Want(key) && key.Codepoint is >= '0' and <= '9')
        {
            // A counter (a timer, a share, a sum) changes its digits in place, so the other digits are asked for
            // along with this one: the interface font's digits share one width, so each digit that later turns
            // up at this place asks for these offsets. One drawing of the atlas then serves the whole count.
            for (int digit = '0'; digit <= '9'; digit++) Want(new Key(digit, key.SizePx, key.Count, key.Copies));
        }
        x = y = width = height = anchorX = anchorY = 0;
        return false;
    }

    /// <returns>Whether the entry was not there and is now asked for.</returns>
    private bool Want(in Key key)
    {
        if (_entries.ContainsKey(key) || !_wantedSet.Add(key)) return false;
        _wanted.Add(key);
        return true;
    }

    /// <summary>Run entries drawn into the atlas so far (for diagnostics and tests).</summary>
    public long RunsMade { get; private set; }

    /// <summary>
    /// Frames running a run must be asked for before it is made: a label that changes every few frames (a
    /// timer's hundredths at a high frame rate) would otherwise fill the atlas with runs used a few times.
    /// </summary>
    public const int RunSteadyFrames = 30;

    /// <summary>Ints a run's description may take: a glyph takes four and one a copy, so some forty glyphs.</summary>
    private const int MaxRunData = 512;

    /// <summary>A run entry larger than this either way is not made: its label keeps its glyphs' entries.</summary>
    private const int MaxRunSide = 512;

    /// <summary>Runs are made only while the shelves have not reached this far down the atlas, leaving the rest to glyph entries.</summary>
    private const int RunRoomLimit = AtlasSize * 3 / 4;

    /// <summary>
    /// What a run entry holds: the size, then for each glyph its codepoint, its whole-pixel position from
    /// the run's first glyph, and its copies' offsets. Compared by content; <see cref="Length"/> ints of
    /// <see cref="Data"/> are used, so one key can be refilled for every lookup.
    /// </summary>
    private sealed class RunKey(int[] data) : IEquatable<RunKey>
    {
        public readonly int[] Data = data;
        public int Length;
        public int Hash;
        public bool Overflowed;

        public ReadOnlySpan<int> Used => Data.AsSpan(0, Length);

        public bool Equals(RunKey? other) => other != null && Hash == other.Hash && Used.SequenceEqual(other.Used);

        public override bool Equals(object? obj) => Equals(obj as RunKey);

        public override int GetHashCode() => Hash;

        public void Append(int value)
        {
            if (Length >= Data.Length) Overflowed = true;
            else Data[Length++] = value;
        }

        public RunKey Copy() => new(Used.ToArray()) { Length = Length, Hash = Hash };
    }

    /// <summary>Starts describing a run of glyphs of one colour at <paramref name="sizePx"/>; add its glyphs, then ask with <see cref="TryGetRun"/>.</summary>
    public void BeginRun(float sizePx)
    {
        _run.Length = 0;
        _run.Overflowed = false;
        _run.Append(BitConverter.SingleToInt32Bits(sizePx));
    }

    /// <summary>Adds a glyph at whole-pixel (<paramref name="dx"/>, <paramref name="dy"/>) from the run's first, with its copies' offsets.</summary>
    public void AddToRun(int codepoint, int dx, int dy, int count, in Offsets copies)
    {
        _run.Append(codepoint);
        _run.Append(dx);
        _run.Append(dy);
        _run.Append(count);
        for (int i = 0; i < count; i++) _run.Append(Pack(copies[i].X, copies[i].Y));
    }

    /// <summary>
    /// The run entry's atlas rectangle and where the run's first glyph falls in it, when the atlas has it;
    /// otherwise asks for it once the same run has been asked for in <see cref="RunSteadyFrames"/> frames running.
    /// </summary>
    public bool TryGetRun(out int x, out int y, out int width, out int height, out int anchorX, out int anchorY)
    {
        x = y = width = height = anchorX = anchorY = 0;
        if (_run.Overflowed) return false;
        var hash = new HashCode();
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_run.Used));
        _run.Hash = hash.ToHashCode();
        if (_runs.TryGetValue(_run, out var e))
        {
            (x, y, width, height, anchorX, anchorY) = (e.X, e.Y, e.Width, e.Height, e.AnchorX, e.AnchorY);
            return true;
        }
        int streak = _runStreaksBefore.GetValueOrDefault(_run.Hash) + 1;
        _runStreaks[_run.Hash] = streak;
        if (!_runsFull && streak >= RunSteadyFrames && !_refusedRuns.Contains(_run.Hash) && _wantedRunHashes.Add(_run.Hash)) _wantedRuns.Add(_run.Copy());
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
        (_runStreaksBefore, _runStreaks) = (_runStreaks, _runStreaksBefore);
        _runStreaks.Clear();
        if (_wanted.Count == 0 && _wantedCorners.Count == 0 && _wantedRuns.Count == 0 && !_clearAtlas) return;
        if (_atlas.Id == 0)
        {
            _atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
            Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
            UiDraw.NoteTexture(_atlas.Texture, TextureFilter.Point);
        }
        // Drawing into the atlas switches the render target; corner pictures alone are written without it.
        if (_wanted.Count > 0 || _wantedRuns.Count > 0 || _clearAtlas || !_whiteReady) DrawEntries(font);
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
        AtlasDraws++;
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
        // A restart above has forgotten every run, and the runs asked for are asked again.
        if (!_clearAtlas) DrawRuns(font);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _wanted.Clear();
        _wantedSet.Clear();
        _wantedRuns.Clear();
        _wantedRunHashes.Clear();
    }

    /// <summary>Draws the run entries asked for, each glyph's copies where the run places them, while there is room for runs.</summary>
    private void DrawRuns(Font font)
    {
        foreach (var run in _wantedRuns)
        {
            if (_runsFull) return;
            if (_runs.ContainsKey(run)) continue;
            var data = run.Used;
            float sizePx = BitConverter.Int32BitsToSingle(data[0]);
            if (!RunBounds(font, data, out int x0, out int y0, out int x1, out int y1) || x1 - x0 > MaxRunSide || y1 - y0 > MaxRunSide)
            {
                _refusedRuns.Add(run.Hash);
                continue;
            }
            if (_shelfY + y1 - y0 > RunRoomLimit || !PlaceBox(x1 - x0, y1 - y0, out int x, out int y))
            {
                _runsFull = true;
                return;
            }
            var entry = new Entry(x, y, x1 - x0, y1 - y0, x - x0, y - y0);
            for (int i = 1; i < data.Length;)
            {
                foreach (int packed in NextGlyph(data, ref i, out int codepoint, out int dx, out int dy))
                {
                    var (ox, oy) = Unpack(packed);
                    Raylib.DrawTextCodepoint(font, codepoint, new Vector2(entry.AnchorX + dx + ox, entry.AnchorY + dy + oy), sizePx, Color.White);
                }
            }
            _runs[run] = entry;
            RunsMade++;
        }
    }

    /// <summary>The box round every copy of every glyph of a run, from its first glyph's position; false for a run of no glyphs.</summary>
    private static bool RunBounds(Font font, ReadOnlySpan<int> data, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = int.MaxValue;
        x1 = y1 = int.MinValue;
        float sizePx = BitConverter.Int32BitsToSingle(data[0]);
        for (int i = 1; i < data.Length;)
        {
            var copies = NextGlyph(data, ref i, out int codepoint, out int dx, out int dy);
            GlyphBox(font, codepoint, sizePx, out int gx0, out int gy0, out int gx1, out int gy1);
            foreach (int packed in copies)
            {
                var (ox, oy) = Unpack(packed);
                x0 = Math.Min(x0, gx0 + dx + ox); y0 = Math.Min(y0, gy0 + dy + oy);
                x1 = Math.Max(x1, gx1 + dx + ox); y1 = Math.Max(y1, gy1 + dy + oy);
            }
        }
        return x0 < x1 && y0 < y1;
    }

    /// <summary>The copies' packed offsets of the glyph a run's description holds at <paramref name="i"/>, which moves past it.</summary>
    private static ReadOnlySpan<int> NextGlyph(ReadOnlySpan<int> data, ref int i, out int codepoint, out int dx, out int dy)
    {
        (codepoint, dx, dy) = (data[i], data[i + 1], data[i + 2]);
        var copies = data.Slice(i + 4, data[i + 3]);
        i += 4 + copies.Length;
        return copies;
    }

    private static int Pack(int x, int y) => (byte)x | ((byte)y << 8);

    private static (int X, int Y) Unpack(int packed) => ((sbyte)(packed & 0xFF), (sbyte)(packed >> 8));

    /// <summary>Full: start the atlas again at the next frame (entries are made again as they are asked for).</summary>
    private void StartAgain()
    {
        _entries.Clear();
        _corners.Clear();
        _runs.Clear();
        _refusedRuns.Clear();
        _runsFull = false;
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
        GlyphBox(font, key.Codepoint, key.SizePx, out int x0, out int y0, out int x1, out int y1);
        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < key.Count; i++)
        {
            minX = Math.Min(minX, key.Copies[i].X); maxX = Math.Max(maxX, key.Copies[i].X);
            minY = Math.Min(minY, key.Copies[i].Y); maxY = Math.Max(maxY, key.Copies[i].Y);
        }
        x0 += minX; y0 += minY;
        x1 += maxX; y1 += maxY;
        int width = x1 - x0, height = y1 - y0;
        entry = default;
        if (!PlaceBox(width, height, out int x, out int y)) return false;
        entry = new Entry(x, y, width, height, x - x0, y - y0);
        return true;
    }

    /// <summary>The whole-pixel box, with a pixel to spare, round a glyph's quad drawn from (0, 0).</summary>
    private static void GlyphBox(Font font, int codepoint, float sizePx, out int x0, out int y0, out int x1, out int y1)
    {
        var info = Raylib.GetGlyphInfo(font, codepoint);
        var rec = Raylib.GetGlyphAtlasRec(font, codepoint);
        float scale = sizePx / font.BaseSize;
        float left = info.OffsetX * scale - font.GlyphPadding * scale, top = info.OffsetY * scale - font.GlyphPadding * scale;
        float w = (rec.Width + 2f * font.GlyphPadding) * scale, h = (rec.Height + 2f * font.GlyphPadding) * scale;
        x0 = (int)MathF.Floor(left) - 1;
        y0 = (int)MathF.Floor(top) - 1;
        x1 = (int)MathF.Ceiling(left + w) + 1;
        y1 = (int)MathF.Ceiling(top + h) + 1;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
        _entries.Clear();
        _corners.Clear();
        _runs.Clear();
    }
}

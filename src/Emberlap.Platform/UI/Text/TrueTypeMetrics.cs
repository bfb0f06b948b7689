/*
 * Turns font bytes into a lookup from code point to advance width, measured in units of the font's
 * ascender-to-descender height. Parse is the way in: ParseTables locates the tables, ReadCmap maps
 * code points to glyph indices, and hmtx then gives each glyph's width. The instance keeps only
 * the computed numbers, not the font bytes. Reads are bounds-checked slices, so a bad offset
 * surfaces as a range exception, which Parse turns into InvalidDataException.
 */
using System.Buffers.Binary;

namespace Emberlap.Platform.UI.Text;

/// <summary>
/// Advance widths and vertical metrics read from a TrueType file's hhea, hmtx and cmap tables (cmap
/// formats 4 and 12), so headless layouts measure text exactly as the window draws it.
/// </summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallbackAdvance;

    private TrueTypeMetrics(Dictionary<int, float> advances, float ascent, float lineHeight, float fallback)
    {
        _advances = advances;
        Ascent = ascent;
        LineHeight = lineHeight;
        _fallbackAdvance = fallback;
    }

    public float Ascent { get; }
    public float LineHeight { get; }

    /// <summary>Every code point the font maps to a glyph, in ascending order.</summary>
    public IReadOnlyCollection<int> Codepoints => _advances.Keys;

    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance;

    public bool HasGlyph(int codepoint) => _advances.ContainsKey(codepoint);

    /// <exception cref="InvalidDataException">The bytes are not a TrueType font this reader understands.</exception>
    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            return ParseTables(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font file is truncated or damaged", e);
        }
    }

    private static TrueTypeMetrics ParseTables(ReadOnlySpan<byte> font)
    {
        int tableCount = U16(font, 4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(record, 4));
            int offset = (int)U32(font, record + 8);
            if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("the font file lacks its hhea, hmtx or cmap table");

        int ascender = S16(font, hhea + 4), descender = S16(font, hhea + 6), lineGap = S16(font, hhea + 8);
        int metricCount = U16(font, hhea + 34);
        // The descender is normally negative, so 800 and -200 give a height of 1000; an advance of
        // 500 then becomes 0.5, and a line gap of 100 a line height of 1.1.
        float height = ascender - descender;
        if (height <= 0 || metricCount == 0) throw new InvalidDataException("the font file has no usable vertical metrics");

        var glyphs = ReadCmap(font, cmap);
        // Filled in the sorted order of ReadCmap's map with nothing removed; the order of
        // Codepoints rests on this.
        var advances = new Dictionary<int, float>(glyphs.Count);
        foreach (var (codepoint, glyph) in glyphs)
        {
            // Glyphs past the last hmtx entry share its advance: with 3 metrics, glyph 10 reads
            // entry 2.
            int index = Math.Min(glyph, metricCount - 1);
            advances[codepoint] = U16(font, hmtx + 4 * index) / height;
        }
        // Glyph 0, the missing-glyph shape, supplies the width for unmapped code points.
        float fallback = U16(font, hmtx) / height;
        return new TrueTypeMetrics(advances, ascender / height, (height + Math.Max(0, lineGap)) / height, fallback);
    }

    private static SortedDictionary<int, int> ReadCmap(ReadOnlySpan<byte> font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + 8 * i), encoding = U16(font, cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(font, cmap + 8 + 8 * i);
            int format = U16(font, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Format 12 beats format 4 because it reaches beyond 0xFFFF; between equal formats the
            // first stays.
            if (format > bestFormat) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("the font file has no Unicode character map");
        var map = new SortedDictionary<int, int>();
        int read = 0;
        if (bestFormat == 12)
        {
            int groups = (int)U32(font, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + 12 * g;
                int start = (int)U32(font, at), end = (int)U32(font, at + 4), glyph = (int)U32(font, at + 8);
                for (int c = start; c <= end && c <= 0x10FFFF; c++) Add(map, c, glyph + (c - start), ref read);
            }
            return map;
        }
        int segments = U16(font, best + 6) / 2;
        // The extra 2 skips the padding word after the end codes. With 2 segments the arrays start
        // at best + 14, 20, 24 and 28.
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = S16(font, deltas + 2 * s), rangeOffset = U16(font, ranges + 2 * s);
            // 0xFFFF is left out because it closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Wraps modulo 65536, so a delta of -29 takes code 65 to glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own entry in the ranges array, not
                    // from the subtable's start.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(font, at);
                    // Zero means no glyph and must skip the delta, or it would turn into a real
                    // index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                Add(map, c, glyph, ref read);
            }
        }
        return map;
    }

    /// <summary>More mappings than Unicode has code points means overlapping ranges of a damaged table.</summary>
    private const int MaxMappings = 0x110000;

    private static void Add(SortedDictionary<int, int> map, int codepoint, int glyph, ref int read)
    {
        // Unmapped code points are left out, so HasGlyph is false for them; a repeated code point
        // takes its latest nonzero glyph.
        if (glyph != 0) map[codepoint] = glyph;
        // Counts every visit, even those storing nothing, so overlapping ranges cannot keep the
        // loops running.
        if (++read > MaxMappings) throw new InvalidDataException("the font's character map is damaged (its ranges overlap without end)");
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}

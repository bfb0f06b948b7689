/*
 * Collects the code points that have a glyph by parsing the big-endian tables of a font held in
 * memory. CodePoints locates the cmap table through FindTable, ranks its subtables and hands the
 * offset of the best one to Format4 or Format12. Offsets passed between the methods count from the
 * start of the array, and a read past its end throws.
 */
using System.Buffers.Binary;

namespace Emberlap.Game.Tests.Data.Docs;

/// <summary>Reads which code points a TrueType font maps to a glyph (cmap formats 4 and 12).</summary>
public static class TrueTypeCmap
{
    public static HashSet<int> CodePoints(byte[] font)
    {
        int cmap = FindTable(font, "cmap");
        int count = U16(font, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables, and an
            // unsupported one, ranked -1, can't replace the initial value.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode cmap of format 4 or 12.");
        return U16(font, best) == 12 ? Format12(font, best) : Format4(font, best);
    }

    private static HashSet<int> Format4(byte[] f, int sub)
    {
        var result = new HashSet<int>();
        int segCount = U16(f, sub + 6) / 2;
        // Four parallel arrays of 16-bit values follow the 14-byte header; the extra 2 skips the
        // padding word after the end codes. With 3 segments, ends is at sub + 14, starts at sub +
        // 22, deltas at sub + 28 and ranges at sub + 34.
        int ends = sub + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            short delta = (short)U16(f, deltas + s * 2);
            int rangePos = ranges + s * 2, rangeOffset = U16(f, rangePos);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry in the ranges array,
                    // not from the subtable. Glyph 0 means missing, so delta is applied only to a
                    // nonzero value.
                    glyph = U16(f, rangePos + rangeOffset + 2 * (cp - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(cp);
            }
        }
        return result;
    }

    private static HashSet<int> Format12(byte[] f, int sub)
    {
        var result = new HashSet<int>();
        uint groups = U32(f, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)g * 12;
            uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            for (uint cp = start; cp <= end; cp++)
            {
                // Glyph numbers rise with the code point inside a group, so a group that starts at
                // glyph 0 loses just its first code point.
                if (glyph + (cp - start) != 0) result.Add((int)cp);
            }
        }
        return result;
    }

    private static int FindTable(byte[] f, string tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == tag) return (int)U32(f, rec + 8);
        }
        throw new InvalidDataException("The font has no '" + tag + "' table.");
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}

/*
 * Checks how text is fitted into a box: wrapping, shrinking, clamping, alignment and the room an
 * outline takes, and also how the font parser treats damaged data. Most tests run TextLayout
 * directly and inspect its glyphs; the label tests go through UILabel.GetLayout, which keeps its
 * layout until something relevant changes. They share one parsed Font, whose advances are
 * multiplied by the font size to get widths.
 */
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Platform.Tests.UI.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Loaded once for the whole class. If the font cannot be read or parsed, the type initializer
    /// fails and takes the tests here down with it.
    /// </summary>
    private static readonly TrueTypeMetrics Font = TrueTypeMetrics.Parse(File.ReadAllBytes(Path.Combine(UiScene.Assets, UIRoot.FontResource)));

    /// <summary>
    /// The cases include one word wider than its box, Hangul, explicit line breaks, and a tiny box
    /// in which 56 or so wide letters cannot fit at the requested size.
    /// </summary>
    [Theory]
    [InlineData("Play", 72, 380, 100, 1, TextOverflow.ShrinkContent)]
    [InlineData("A very long track name that must shrink to fit", 40, 200, 60, 0, TextOverflow.ShrinkContent)]
    [InlineData("Supercalifragilisticexpialidocious", 48, 150, 60, 1, TextOverflow.ShrinkContent)]
    [InlineData("코스를 질주하세요! 최고 기록을 세우고 코인을 모으세요", 40, 220, 90, 2, TextOverflow.ShrinkContent)]
    [InlineData("line one\nline two\nline three\nline four", 40, 300, 100, 0, TextOverflow.ClampContent)]
    [InlineData("Waiting Online Player 012", 60, 260, 40, 1, TextOverflow.ClampContent)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 40, 30, 12, 0, TextOverflow.ShrinkContent)]
    [InlineData("+2300", 64, 240, 80, 1, TextOverflow.ShrinkContent)]
    public void Glyphs_stay_inside_the_box_and_within_the_line_limit(string text, int size, float width, float height, int maxLines, TextOverflow overflow)
    {
        var layout = new TextLayout();
        layout.Layout(text, Font, size, width, height, maxLines, overflow, TextAlignment.Center);

        // Without this the loop below would pass on an empty layout; even the smallest box must
        // yield a glyph.
        Assert.NotEmpty(layout.Glyphs);
        foreach (var g in layout.Glyphs)
        {
            Assert.InRange(g.X, 0, width);
            // Edges are computed from layout.FontSize, since shrinking may have lowered the
            // requested size. The 0.02 absorbs float rounding at the far edges.
            Assert.InRange(g.X + Font.Advance(g.Codepoint) * layout.FontSize, 0, width + 0.02f);
            Assert.InRange(g.Y, 0, height);
            Assert.InRange(g.Y + layout.FontSize, 0, height + 0.02f);
        }
        // A maxLines of 0 sets no limit, so there is no count to check.
        if (maxLines > 0) Assert.InRange(layout.LineCount, 1, maxLines);
        Assert.True(layout.PrintedWidth <= width + 0.02f && layout.PrintedHeight <= height + 0.02f);
    }

    [Fact]
    public void Shrinking_keeps_every_character_and_clamping_keeps_the_size()
    {
        const string text = "A very long track name that must shrink";
        var shrunk = new TextLayout();
        shrunk.Layout(text, Font, 40, 200, 60, 1, TextOverflow.ShrinkContent, TextAlignment.Center);
        var clamped = new TextLayout();
        clamped.Layout(text, Font, 40, 200, 60, 1, TextOverflow.ClampContent, TextAlignment.Center);

        Assert.True(shrunk.FontSize < 40);
        Assert.False(shrunk.Truncated);
        // Blanks produce no glyph: the 39 characters hold 7 blanks, which leaves 32 glyphs.
        Assert.Equal(text.Count(c => c != ' '), shrunk.Glyphs.Count);
        Assert.Equal(40, clamped.FontSize);
        Assert.True(clamped.Truncated);
        Assert.True(clamped.Glyphs.Count < shrunk.Glyphs.Count);
    }

    [Fact]
    public void Words_wrap_at_blanks_and_alignment_moves_short_lines()
    {
        var layout = new TextLayout();
        // Room for six letters plus 5 units, which cannot hold the blank and the second word as
        // well.
        float oneWord = Font.Advance('W') * 40 * 6;
        layout.Layout("WWWWWW WWWWWW", Font, 40, oneWord + 5, 200, 0, TextOverflow.ClampContent, TextAlignment.Left);
        Assert.Equal(2, layout.LineCount);
        // Index 6 is the first letter of the second word, because the blank takes no entry after
        // glyphs 0 to 5.
        Assert.Equal(0f, layout.Glyphs[6].X, 3); // the second word starts the second line
        Assert.True(layout.Glyphs[6].Y > layout.Glyphs[0].Y);

        // The same object is used again; a new Layout call replaces the earlier result.
        layout.Layout("ab", Font, 40, 300, 100, 0, TextOverflow.ClampContent, TextAlignment.Right);
        float right = layout.Glyphs[^1].X + Font.Advance('b') * 40;
        Assert.Equal(300f, right, 2);
    }

    [Fact]
    public void A_label_lays_out_again_only_when_its_text_or_box_changes()
    {
        var label = new UILabel { Text = "1:23:45", Width = 200, Height = 50 };
        label.GetLayout(Font);
        int version = label.LayoutVersion;

        label.Text = string.Concat("1:23:", "45"); // equal text in a new string, as a timer builds it
        label.GetLayout(Font);
        Assert.Equal(version, label.LayoutVersion);

        label.Text = "1:23:46";
        // A layout is requested after each change, so text and width count separately and the
        // version rises by two.
        label.GetLayout(Font);
        label.Width = 180;
        label.GetLayout(Font);
        Assert.Equal(version + 2, label.LayoutVersion);
    }

    [Fact]
    public void An_outline_keeps_its_room_inside_the_box()
    {
        var label = new UILabel { Text = "EMBERLAP", Width = 300, Height = 80, FontSize = 96, Effect = LabelEffect.Outline, EffectDistance = 4 };
        var layout = label.GetLayout(Font);
        // The outline takes 4 on each side, so 8 come off both axes and leave 292 by 72. At the
        // requested size of 96 the text would be too tall.
        Assert.True(layout.PrintedWidth <= 300 - 8 + 0.02f);
        Assert.True(layout.PrintedHeight <= 80 - 8 + 0.02f);
    }

    [Fact]
    public void The_shipped_font_maps_latin_and_hangul_and_a_damaged_file_is_reported()
    {
        Assert.True(Font.HasGlyph('A') && Font.HasGlyph('질'));
        Assert.True(Font.Advance('W') > Font.Advance('i'));
        var cut = File.ReadAllBytes(Path.Combine(UiScene.Assets, UIRoot.FontResource))[..200];
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(cut));
        // Checking the message proves that the doubled groups caused the failure, and not some
        // other gap in this minimal font.
        Assert.Contains("overlap", Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(EndlessCharacterMap())).Message);
    }

    /// <summary>A font whose format-12 character map claims every code point twice over.</summary>
    private static byte[] EndlessCharacterMap()
    {
        // Layout in bytes: header 0 to 11, three 16-byte table records to 59, hhea at 60, hmtx at
        // 96, cmap at 100. The data ends at 152; fields not written stay zero.
        var f = new byte[160];
        // Font files store numbers with the high byte first.
        void U16(int at, int v) { f[at] = (byte)(v >> 8); f[at + 1] = (byte)v; }
        void U32(int at, uint v) { U16(at, (int)(v >> 16)); U16(at + 2, (int)(v & 0xFFFF)); }
        U16(4, 3);
        int hhea = 60, hmtx = hhea + 36, cmap = hmtx + 4;
        // A table record holds its tag in bytes 0 to 3 and the table's offset in bytes 8 to 11;
        // checksum and length are left zero.
        void Table(int i, string tag, int offset) { for (int k = 0; k < 4; k++) f[12 + 16 * i + k] = (byte)tag[k]; U32(12 + 16 * i + 8, (uint)offset); }
        Table(0, "hhea", hhea); Table(1, "hmtx", hmtx); Table(2, "cmap", cmap);
        U16(hhea + 4, 800); U16(hhea + 6, 0xFF38); U16(hhea + 34, 1); // ascent 800, descent -200, one metric
        U16(hmtx, 500);
        // One subtable, platform 3 with encoding 10 (full Unicode), starting 12 bytes into cmap.
        U16(cmap + 2, 1); U16(cmap + 4, 3); U16(cmap + 6, 10); U32(cmap + 8, 12);
        int sub = cmap + 12;
        U16(sub, 12); U32(sub + 12, 2);
        // Two groups of 12 bytes each span 0 to 0x10FFFF. Expanded one by one they would give
        // 2,228,224 entries from 24 bytes, so the parser has to refuse the overlap.
        U32(sub + 16, 0); U32(sub + 20, 0x10FFFF); U32(sub + 24, 1);
        U32(sub + 28, 0); U32(sub + 32, 0x10FFFF); U32(sub + 36, 1);
        return f;
    }
}

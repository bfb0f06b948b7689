namespace Emberlap.Platform.UI.Text;

/// <summary>
/// Glyph widths of the interface font, in units of the font size. A font size here is the height from the
/// highest ascender to the lowest descender, which is how the desktop's glyph rasteriser sizes glyphs, so
/// a layout made from these figures lines up with the drawn text.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the glyph, per unit of font size.</summary>
    float Advance(int codepoint);

    /// <summary>Distance from the top of a line to its baseline, per unit of font size.</summary>
    float Ascent { get; }

    /// <summary>Distance between two baselines, per unit of font size.</summary>
    float LineHeight { get; }

    /// <summary>Whether the font has a glyph for the code point (others draw as the fallback glyph).</summary>
    bool HasGlyph(int codepoint);
}

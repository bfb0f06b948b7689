namespace Emberlap.Platform.UI.Text;

/// <summary>
/// Widths for a scene without the font file: generous figures (wide glyphs for Hangul and other CJK) so a
/// label laid out with them still fits its box when the real font is narrower.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Ascent => 0.8f;
    public float LineHeight => 1.15f;

    public float Advance(int codepoint) => codepoint switch
    {
        ' ' => 0.3f,
        >= 0x1100 => 1.0f,
        _ => 0.62f,
    };

    public bool HasGlyph(int codepoint) => true;
}

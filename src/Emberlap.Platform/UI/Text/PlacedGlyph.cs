namespace Emberlap.Platform.UI.Text;

/// <summary>One glyph of a laid-out text: its code point and the top-left of its line box, in canvas units from the label's top-left, y down.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.UI;

/// <summary>A text label of the interface: its text, colours and how many lines it may show.</summary>
public class UILabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the outline or shadow drawn around the text.</summary>
    public Color EffectColor { get; set; } = Color.Black;

    public int FontSize { get; set; } = 32;

    /// <summary>Lines the label may show; 0 = no limit.</summary>
    public int MaxLineCount { get; set; }
}

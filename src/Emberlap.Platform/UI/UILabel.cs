using System.Numerics;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Platform.UI;

/// <summary>How the effect colour is drawn around a label's text.</summary>
public enum LabelEffect { None, Shadow, Outline }

/// <summary>
/// A text label of the interface: its text, colours and how many lines it may show. The text is laid out
/// inside the widget's box (wrapped, then shrunk or clamped by <see cref="Overflow"/>) and never drawn
/// outside it; the layout is kept until the text, the size or the font changes.
/// </summary>
public class UILabel : UIWidget
{
    private readonly TextLayout _layout = new();
    private string? _laidText;
    private IFontMetrics? _laidMetrics;
    private (float W, float H, int Size, int Lines, TextOverflow Overflow, TextAlignment Align, float Inset) _laidKey;

    public UILabel()
    {
        Width = 200;
        Height = 50;
    }

    private string _text = "";

    // Text set from characters and not yet asked for as a string: the label keeps the characters and makes
    // the string only when someone reads Text (a renderer), so a number that changes every frame headless
    // makes none.
    private char[] _pending = Array.Empty<char>();
    private int _pendingLength = -1;

    public string Text
    {
        get
        {
            if (_pendingLength >= 0)
            {
                _text = new string(_pending, 0, _pendingLength);
                _pendingLength = -1;
            }
            return _text;
        }
        set
        {
            _text = value;
            _pendingLength = -1;
        }
    }

    /// <summary>
    /// Sets the text from characters (a number formatted on the stack): nothing changes when they are the
    /// text already, and the string of <see cref="Text"/> is made only once it is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        var current = _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : (_text ?? "").AsSpan();
        if (text.SequenceEqual(current)) return;
        if (_pending.Length < text.Length) _pending = new char[Math.Max(text.Length, 2 * _pending.Length)];
        text.CopyTo(_pending);
        _pendingLength = text.Length;
    }

    /// <summary>Colour of the outline or shadow drawn around the text.</summary>
    public Color EffectColor { get; set; } = Color.Black;

    public LabelEffect Effect { get; set; } = LabelEffect.None;

    /// <summary>Thickness of the outline or offset of the shadow, canvas units.</summary>
    public float EffectDistance { get; set; } = 2f;

    public int FontSize { get; set; } = 32;

    /// <summary>Heavier strokes (the font has one weight; the window thickens its glyphs).</summary>
    public bool Bold { get; set; }

    /// <summary>Lines the label may show; 0 = no limit.</summary>
    public int MaxLineCount { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public TextOverflow Overflow { get; set; } = TextOverflow.ShrinkContent;

    /// <summary>Room kept free on each side for the effect, so the outline or shadow stays inside the box too.</summary>
    public float EffectInset => Effect == LabelEffect.None ? 0 : Math.Max(0, EffectDistance);

    /// <summary>
    /// The text laid out in the box with the given font; glyph positions are from the box's top-left plus
    /// <see cref="EffectInset"/>. Laid out again only when something that moves glyphs has changed.
    /// </summary>
    public TextLayout GetLayout(IFontMetrics metrics)
    {
        float inset = EffectInset;
        var key = (Width, Height, FontSize, MaxLineCount, Overflow, Alignment, inset);
        var text = Text ?? "";
        if (!ReferenceEquals(text, _laidText) || !ReferenceEquals(metrics, _laidMetrics) || key != _laidKey)
        {
            // Equal texts in a new string (a timer rebuilt every frame) still skip the work.
            if (_laidText == null || text != _laidText || !ReferenceEquals(metrics, _laidMetrics) || key != _laidKey)
            {
                _layout.Layout(text, metrics, FontSize, Width - 2 * inset, Height - 2 * inset, MaxLineCount, Overflow, Alignment);
                LayoutVersion++;
            }
            _laidText = text;
            _laidMetrics = metrics;
            _laidKey = key;
        }
        return _layout;
    }

    /// <summary>Counts the layouts made, so a drawing cache can tell when its glyphs are stale.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Size of the printed text in canvas units, as laid out with the given font.</summary>
    public Vector2 PrintedSize(IFontMetrics metrics)
    {
        var layout = GetLayout(metrics);
        return new Vector2(layout.PrintedWidth, layout.PrintedHeight);
    }
}

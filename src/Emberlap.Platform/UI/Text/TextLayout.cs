namespace Emberlap.Platform.UI.Text;

/// <summary>How a text that does not fit its box is made to fit.</summary>
public enum TextOverflow
{
    /// <summary>Smaller type until the text fits (down to <see cref="TextLayout.MinFontSize"/>, then clipped).</summary>
    ShrinkContent,

    /// <summary>The size stays (unless one line is taller than the box); lines and characters that do not fit are left out.</summary>
    ClampContent,
}

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Lays a text out in a box: word wrap (a word wider than the box breaks between characters, which is
/// also how Hangul runs wrap), explicit line breaks, a line limit, then shrinking or clamping so that no
/// glyph ends outside the box. The result is kept in reused lists, so laying out again allocates nothing
/// once the lists have grown.
/// </summary>
public sealed class TextLayout
{
    public const float MinFontSize = 6f;
    private const float ShrinkStep = 0.92f;

    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The size the glyphs are drawn at (the label's size, or smaller after shrinking).</summary>
    public float FontSize { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line and height of all lines, in canvas units.</summary>
    public float PrintedWidth { get; private set; }
    public float PrintedHeight { get; private set; }

    /// <summary>Whether characters were left out because the text could not fit.</summary>
    public bool Truncated { get; private set; }

    public void Layout(string text, IFontMetrics metrics, float fontSize, float width, float height, int maxLines, TextOverflow overflow, TextAlignment alignment)
    {
        _glyphs.Clear();
        _lines.Clear();
        Truncated = false;
        PrintedWidth = PrintedHeight = 0;
        FontSize = Math.Max(0, fontSize);
        if (string.IsNullOrEmpty(text) || width <= 0 || height <= 0 || FontSize <= 0) return;

        // Even a clamped label shows one line: type taller than the box comes down to the box's height.
        float size = Math.Min(FontSize, height);
        while (true)
        {
            Wrap(text, metrics, size, width);
            int allowed = AllowedLines(metrics, size, height, maxLines);
            bool fits = _lines.Count <= allowed && WidestLine() <= width + 0.01f;
            if (fits || overflow == TextOverflow.ClampContent || size <= MinFontSize) break;
            size = Math.Max(MinFontSize, size * ShrinkStep);
        }
        FontSize = size;
        int keep = Math.Min(_lines.Count, AllowedLines(metrics, size, height, maxLines));
        if (keep < _lines.Count)
        {
            Truncated = true;
            _lines.RemoveRange(keep, _lines.Count - keep);
        }
        Place(text, metrics, size, width, height, alignment);
    }

    private int AllowedLines(IFontMetrics metrics, float size, float height, int maxLines)
    {
        float lineHeight = metrics.LineHeight * size;
        // The last line needs only the glyph height, not the gap below it.
        int byHeight = height + 0.01f < size ? 0 : 1 + (int)MathF.Floor((height - size + 0.01f) / lineHeight);
        return maxLines > 0 ? Math.Min(maxLines, byHeight) : byHeight;
    }

    private float WidestLine()
    {
        float widest = 0;
        foreach (var line in _lines) widest = Math.Max(widest, line.Width);
        return widest;
    }

    /// <summary>Splits the text into lines of at most <paramref name="width"/>, recording character ranges.</summary>
    private void Wrap(string text, IFontMetrics metrics, float size, float width)
    {
        _lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float lineWidth = 0, widthAtBreak = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                _lines.Add((lineStart, i, lineWidth));
                lineStart = i + 1; lastBreak = -1; lineWidth = 0;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
            float advance = metrics.Advance(cp) * size;
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            if (lineWidth + advance > width + 0.01f && i > lineStart && c != ' ')
            {
                if (lastBreak > lineStart)
                {
                    // Back to the last blank: the word moves to the next line.
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    lineStart = lastBreak + 1;
                    lineWidth = MeasureRange(text, metrics, size, lineStart, i);
                }
                else
                {
                    _lines.Add((lineStart, i, lineWidth));
                    lineStart = i;
                    lineWidth = 0;
                }
                lastBreak = -1;
            }
            lineWidth += advance;
        }
        _lines.Add((lineStart, text.Length, lineWidth));
        // Blanks at a line's end take no room.
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, end, w) = _lines[l];
            while (end > start && text[end - 1] == ' ') { end--; w -= metrics.Advance(' ') * size; }
            _lines[l] = (start, end, Math.Max(0, w));
        }
    }

    private static float MeasureRange(string text, IFontMetrics metrics, float size, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c) || c == '\r') continue;
            int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
            w += metrics.Advance(cp) * size;
        }
        return w;
    }

    private void Place(string text, IFontMetrics metrics, float size, float width, float height, TextAlignment alignment)
    {
        float lineHeight = metrics.LineHeight * size;
        int count = _lines.Count;
        PrintedHeight = count == 0 ? 0 : (count - 1) * lineHeight + size;
        float top = Math.Max(0, (height - PrintedHeight) / 2f);
        for (int l = 0; l < count; l++)
        {
            var (start, end, lineWidth) = _lines[l];
            float x = alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => width - lineWidth,
                _ => (width - lineWidth) / 2f,
            };
            x = Math.Max(0, x);
            float y = top + l * lineHeight;
            float printed = 0;
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                if (char.IsLowSurrogate(c) || c == '\r') continue;
                int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
                float advance = metrics.Advance(cp) * size;
                if (printed + advance > width + 0.01f)
                {
                    // Only reached when even the smallest size cannot hold one character per line.
                    Truncated = true;
                    break;
                }
                if (c != ' ') _glyphs.Add(new PlacedGlyph(cp, x + printed, y));
                printed += advance;
            }
            PrintedWidth = Math.Max(PrintedWidth, printed);
        }
    }
}

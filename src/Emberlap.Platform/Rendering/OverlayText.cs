namespace Emberlap.Platform.Rendering;

/// <summary>One line of screen-space text: position in pixels from the window's top-left corner, font size in pixels.</summary>
public readonly record struct OverlayLine(string Text, float X, float Y, float Size, Color Color);

/// <summary>
/// Text drawn over the frame in screen space, for development overlays. Components add lines in
/// LateUpdate; the host draws them after the scene and clears the list every frame, so a line shows
/// for exactly the frames in which it was added.
/// </summary>
public sealed class OverlayText
{
    private readonly List<OverlayLine> _lines = new();

    public IReadOnlyList<OverlayLine> Lines => _lines;

    public void Add(string text, float x, float y, float size, Color color) => _lines.Add(new OverlayLine(text, x, y, size, color));

    public void Add(OverlayLine line) => _lines.Add(line);

    public void Clear() => _lines.Clear();
}

using Emberlap.Platform.Rendering;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>Draws the scene's overlay lines over the finished frame.</summary>
internal static class OverlayPass
{
    /// <summary>raylib's built-in font is drawn from 10 pixels up.</summary>
    private const int MinFontSize = 10;

    public static void Draw(OverlayText overlay)
    {
        var lines = overlay.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (string.IsNullOrEmpty(line.Text)) continue;
            int size = Math.Max(MinFontSize, (int)MathF.Round(line.Size));
            UiDraw.Text(line.Text, (int)line.X, (int)line.Y, size, SceneRenderer.ToRl(line.Color));
        }
    }
}

using Emberlap.Platform.Hosting;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Where the game's portrait picture sits in a window of any shape: the largest rectangle of the
/// interface's 720 × 1280 shape that fits, centred, with bars on the two sides that are too long.
/// A window within a pixel of that shape is used whole.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, bool Whole)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight), true);
        const double aspect = UiCanvas.Width / (double)UiCanvas.Height;
        int width = windowWidth, height = windowHeight;
        if (windowWidth > windowHeight * aspect + 1) width = Math.Max(1, (int)Math.Round(windowHeight * aspect));
        else if (windowHeight > windowWidth / aspect + 1) height = Math.Max(1, (int)Math.Round(windowWidth / aspect));
        bool whole = width == windowWidth && height == windowHeight;
        return new((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, whole);
    }
}

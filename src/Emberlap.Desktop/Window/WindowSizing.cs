namespace Emberlap.Desktop.Window;

/// <summary>Fits a wanted window size into a monitor, keeping its shape and leaving room for panels and the title bar.</summary>
public static class WindowSizing
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Smallest window the host allows.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>
    /// The largest size no bigger than the wanted one that fits the monitor less its margins, with the
    /// wanted aspect ratio. An unknown monitor (zero size) leaves the wanted size as it is.
    /// </summary>
    public static (int Width, int Height) Fit(int wantedWidth, int wantedHeight, int monitorWidth, int monitorHeight)
    {
        if (wantedWidth <= 0 || wantedHeight <= 0) (wantedWidth, wantedHeight) = (DefaultWidth, DefaultHeight);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (wantedWidth, wantedHeight);
        float maxWidth = monitorWidth - 2 * Margin(monitorWidth);
        float maxHeight = monitorHeight - Margin(monitorHeight);
        float scale = Math.Min(1f, Math.Min(maxWidth / wantedWidth, maxHeight / wantedHeight));
        // The small allowance keeps float rounding from costing a whole pixel.
        return (Math.Max(1, (int)(wantedWidth * scale + 1e-3f)), Math.Max(1, (int)(wantedHeight * scale + 1e-3f)));
    }

    /// <summary>Room kept free along one side: at least 40 pixels, or 6 % of the monitor.</summary>
    private static float Margin(int monitorExtent) => Math.Max(40f, monitorExtent * 0.06f);
}

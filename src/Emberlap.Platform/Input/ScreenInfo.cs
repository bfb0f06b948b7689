namespace Emberlap.Platform.Input;

/// <summary>The size of the drawable area in pixels and the resolution the game asked for.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool FullScreen { get; private set; }

    /// <summary>A resolution the game asked for; the desktop host applies it to its window.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    /// <summary>
    /// The resolution the game renders at once it has asked for one: the picture keeps this size whatever
    /// the window's (letterboxed into it), until the game asks for another.
    /// </summary>
    public (int Width, int Height)? FixedResolution { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        FixedResolution = (width, height);
        FullScreen = fullScreen;
        Width = width;
        Height = height;
    }

    public void ClearRequestedResolution() => RequestedResolution = null;
}

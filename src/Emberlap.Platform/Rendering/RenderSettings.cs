namespace Emberlap.Platform.Rendering;

/// <summary>A gradient sky: the colour straight up, at the horizon and straight down.</summary>
public sealed record Sky(string Name, Color Top, Color Horizon, Color Bottom);

/// <summary>Scene-wide rendering state: ambient light, sky and the graphics quality level (1 low … 3 high).</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.6f, 0.6f, 0.6f);
    public Sky? Sky { get; set; }
    public int QualityLevel { get; set; } = HighQualityLevel;

    /// <summary>A folder of pictures the game draws at run time (car and track pictures), searched after the shipped sprites.</summary>
    public string? PictureFolder { get; set; }

    /// <summary>Raised whenever a picture in <see cref="PictureFolder"/> is new or redrawn, so a renderer looks again.</summary>
    public int PictureVersion { get; set; }

    /// <summary>The level with everything on, the outline effect among it.</summary>
    public const int HighQualityLevel = 3;

    private bool? _outlineEffect;

    /// <summary>
    /// Whether the full-screen outline effect is drawn (when the drawing camera carries one): on at the high
    /// quality level unless set otherwise; setting it overrides the level until <see cref="FollowQualityLevel"/>.
    /// </summary>
    public bool OutlineEffect
    {
        get => _outlineEffect ?? QualityLevel >= HighQualityLevel;
        set => _outlineEffect = value;
    }

    /// <summary>Lets <see cref="OutlineEffect"/> follow the quality level again.</summary>
    public void FollowQualityLevel() => _outlineEffect = null;

    /// <summary>Screen-space text for this frame; the host draws it and clears it after every frame.</summary>
    public OverlayText Overlay { get; } = new();
}

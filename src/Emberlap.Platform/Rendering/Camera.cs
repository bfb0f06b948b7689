namespace Emberlap.Platform.Rendering;

/// <summary>A view into the scene. The enabled camera with the highest depth is the one drawn.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Clear colour drawn behind everything where no sky is set.</summary>
    public Color Background { get; set; } = new(0.2f, 0.3f, 0.45f);
}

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

    /// <summary>
    /// A world point in normalised device coordinates (x right, y up, −1 … 1 across the picture) for a
    /// picture of the given width/height <paramref name="aspect"/>; null when it lies behind the near plane.
    /// </summary>
    public System.Numerics.Vector2? WorldToViewport(System.Numerics.Vector3 world, float aspect)
    {
        var local = System.Numerics.Vector3.Transform(world - Transform.Position, System.Numerics.Quaternion.Inverse(Transform.Rotation));
        if (local.Z <= NearClip || aspect <= 0) return null;
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new System.Numerics.Vector2(local.X * f / (aspect * local.Z), local.Y * f / local.Z);
    }
}

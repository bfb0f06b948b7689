using System.Numerics;

namespace Emberlap.Platform.Physics;

/// <summary>
/// Where a collider's geometry sits in the physics body that carries it: the offset and rotation of the
/// collider's object in the body's space (zero and identity when the collider is its own static body)
/// and the object's world scale, which is baked into the shapes because physics shapes carry no scale.
/// </summary>
internal readonly struct ShapeFrame(Vector3 offset, Quaternion rotation, Vector3 scale)
{
    public readonly Vector3 Offset = offset;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 Scale = scale;

    public static ShapeFrame Own(Transform transform) => new(Vector3.Zero, Quaternion.Identity, transform.LossyScale);

    /// <summary>The frame of <paramref name="collider"/> inside the body of <paramref name="body"/>.</summary>
    public static ShapeFrame Relative(Transform collider, Transform body)
    {
        if (collider == body) return Own(collider);
        var inverse = Quaternion.Inverse(body.Rotation);
        var offset = Vector3.Transform(collider.Position - body.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * collider.Rotation);
        return new ShapeFrame(offset, rotation, collider.LossyScale);
    }

    public Vector3 Apply(Vector3 local) => Offset + Vector3.Transform(local * Scale, Rotation);

    /// <summary>True when the scale mirrors the geometry, which turns triangle windings inside out.</summary>
    public bool Mirrors => Scale.X * Scale.Y * Scale.Z < 0;
}

using System.Numerics;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its view and projection (row-vector matrices), to
/// leave out surfaces wholly outside the picture: under software rendering every vertex sent costs the
/// drawing thread, even those of a course piece far behind the car.
/// </summary>
internal struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static ViewFrustum Of(Matrix4x4 view, Matrix4x4 projection)
    {
        var m = view * projection;
        // clip = (x, y, z, 1) · m: each clip coordinate is a column of m.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Normalised(w + x), _right = Normalised(w - x),
            _bottom = Normalised(w + y), _top = Normalised(w - y),
            _near = Normalised(w + z), _far = Normalised(w - z),
        };
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes (it can touch no pixel).</summary>
    public readonly bool MaySee(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
        && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    private static bool Inside(Vector4 plane, Vector3 centre, float radius) =>
        plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W >= -radius;

    private static Vector4 Normalised(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlap.Platform.Physics;

/// <summary>
/// The triangle part of one ray cast: a ray–triangle test that counts points on an edge as inside (so
/// neighbouring triangles leave no gap along their seam) and sees a triangle from its front only, the
/// side Cross(b − a, c − a) points to. It keeps the nearest hit so far.
/// </summary>
internal struct RayQuery
{
    // Edge tolerance in barycentric units: wide enough to close seams, far too small to widen a triangle visibly.
    private const float EdgeTolerance = 1e-5f;

    private Vector3 _origin;
    private Vector3 _direction;

    public float BestDistance;
    public Vector3 BestNormal;
    public TriangleShape? BestShape;

    public void Begin(Vector3 origin, Vector3 direction, float maxDistance)
    {
        _origin = origin;
        _direction = direction;
        BestDistance = maxDistance;
        BestNormal = default;
        BestShape = null;
    }

    public void Test(TriangleShape triangle)
    {
        triangle.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        var a = ja.ToV();
        var ab = jb.ToV() - a;
        var ac = jc.ToV() - a;
        var normal = Vector3.Cross(ab, ac);
        float facing = Vector3.Dot(normal, _direction);
        if (!(facing < 0f)) return; // seen from behind, edge-on or degenerate

        // Möller–Trumbore.
        var p = Vector3.Cross(_direction, ac);
        float det = Vector3.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f) return;
        float inv = 1f / det;
        var s = _origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return;
        var q = Vector3.Cross(s, ab);
        float v = Vector3.Dot(_direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return;
        float t = Vector3.Dot(ac, q) * inv;
        if (t < 0f || t > BestDistance) return;

        BestDistance = t;
        BestNormal = Vector3.Normalize(normal);
        BestShape = triangle;
    }
}

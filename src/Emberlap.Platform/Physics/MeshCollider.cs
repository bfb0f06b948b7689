using System.Numerics;
using Emberlap.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlap.Platform.Physics;

/// <summary>
/// A triangle mesh in its object's local coordinates (the object's scale applies). Rays see a triangle
/// from its front side only, the side its normal Cross(b − a, c − a) points to; a mirroring scale keeps
/// the same faces in front. Edits to the mesh data are taken up when <see cref="Mesh"/> is assigned again.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _assignments;
    private MeshRayData? _rays;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _assignments++; MarkGeometryChanged(); }
    }

    internal override int GeometryVersion => unchecked(base.GeometryVersion * 7919 + _assignments * 31 + (_mesh?.Version ?? 0));

    internal override bool HasVolume => false;
    internal override bool HasGeometry => _rays != null;
    internal override Aabb LocalBounds => _rays?.Bounds ?? Aabb.Empty;

    internal override void BakeRayGeometry(Vector3 scale)
    {
        _rays = null;
        if (_mesh != null) _rays = MeshRayData.Bake(_mesh, scale);
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        if (_rays == null)
        {
            t = 0;
            normal = default;
            return false;
        }
        return _rays.Raycast(origin, direction, maxT, out t, out normal);
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var rays = _rays;
        if (rays == null) return;
        // The baked vertices already carry the scale and the put-back windings; only the frame's turn and offset remain.
        var vertices = new JVector[rays.Vertices.Length];
        var unscaled = new ShapeFrame(frame.Offset, frame.Rotation, Vector3.One);
        for (int i = 0; i < vertices.Length; i++) vertices[i] = unscaled.Apply(rays.Vertices[i]).ToJ();
        var triangleMesh = new TriangleMesh(vertices, rays.Indices, ignoreDegenerated: true);
        foreach (var shape in TriangleShape.CreateAllShapes(triangleMesh)) into.Add(shape);
    }

    // Baked vertices cannot be moved inside a body; the world rebuilds them.
    internal override bool TryMoveShapes(in ShapeFrame frame) => false;
}

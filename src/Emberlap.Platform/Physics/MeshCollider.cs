using Emberlap.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlap.Platform.Physics;

/// <summary>
/// A triangle mesh in its object's local coordinates (the object's scale applies). Rays see a triangle
/// from its front side only, the side its normal Cross(b − a, c − a) points to; a mirroring scale keeps
/// the same faces in front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _meshSwaps;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (!ReferenceEquals(_mesh, value)) { _mesh = value; _meshSwaps++; MarkGeometryChanged(); } }
    }

    internal override int GeometryVersion => unchecked(base.GeometryVersion * 7919 + _meshSwaps * 31 + (_mesh?.Version ?? 0));

    internal override bool HasVolume => false;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var mesh = _mesh;
        if (mesh == null) return;
        var source = mesh.Vertices;
        int indexCount = Math.Min(mesh.IndexCount, mesh.Triangles.Length) / 3 * 3;
        if (indexCount == 0 || source.Length == 0) return;

        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = frame.Apply(source[i]).ToJ();

        var indices = new int[indexCount];
        bool flip = frame.Mirrors;
        var triangles = mesh.Triangles;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                throw new InvalidDataException($"mesh '{mesh.Name}' has triangle index out of range at {i}");
            }
            indices[i] = a;
            indices[i + 1] = flip ? c : b;
            indices[i + 2] = flip ? b : c;
        }

        var triangleMesh = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        foreach (var shape in TriangleShape.CreateAllShapes(triangleMesh)) into.Add(shape);
    }

    // Baked vertices cannot be moved inside a body; the world rebuilds them.
    internal override bool TryMoveShapes(in ShapeFrame frame) => false;
}

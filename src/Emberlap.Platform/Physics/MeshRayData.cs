using System.Numerics;
using System.Runtime.CompilerServices;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.Physics;

/// <summary>
/// A mesh collider's triangles as ray casts see them: vertices scaled by the object's world scale (in
/// the object's own turned and moved frame), windings put back when the scale mirrors, and a tree over
/// the triangles. A triangle is hit from its front only, the side Cross(b − a, c − a) points to, and a
/// ray along the seam of two triangles hits (edges count as inside).
/// </summary>
internal sealed class MeshRayData
{
    // Edge tolerance in barycentric units: wide enough to close seams, far too small to widen a triangle visibly.
    private const float EdgeTolerance = 1e-5f;

    public readonly Vector3[] Vertices;
    public readonly int[] Indices;
    public readonly Aabb Bounds;
    private readonly BoundsTree _tree = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private MeshRayData(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
        int triangles = indices.Length / 3;
        var boxes = new Aabb[triangles];
        var all = Aabb.Empty;
        for (int i = 0; i < triangles; i++)
        {
            var box = Aabb.Empty;
            box.Include(vertices[indices[3 * i]]);
            box.Include(vertices[indices[3 * i + 1]]);
            box.Include(vertices[indices[3 * i + 2]]);
            boxes[i] = box;
            all = Aabb.Union(all, box);
        }
        Bounds = all;
        _tree.Build(boxes);
    }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bakes <paramref name="mesh"/> at <paramref name="scale"/>; null when it has no triangles.</summary>
    /// <exception cref="InvalidDataException">A triangle refers to a vertex the mesh does not have.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshRayData? Bake(Mesh mesh, Vector3 scale)
    {
        var source = mesh.Vertices;
        int indexCount = Math.Min(mesh.IndexCount, mesh.Triangles.Length) / 3 * 3;
        if (indexCount == 0 || source.Length == 0) return null;

        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = source[i] * scale;

        bool flip = scale.X * scale.Y * scale.Z < 0;
        var triangles = mesh.Triangles;
        var indices = new int[indexCount];
        int kept = 0;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                throw new InvalidDataException($"mesh '{mesh.Name}' has a triangle index out of range at {i}");
            }
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (!(n.LengthSquared() > 0f)) continue; // degenerate (or not finite): nothing to hit
            indices[kept++] = a;
            indices[kept++] = flip ? c : b;
            indices[kept++] = flip ? b : c;
        }
        if (kept == 0) return null;
        if (kept < indices.Length) Array.Resize(ref indices, kept);
        return new MeshRayData(vertices, indices);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var visitor = new TriangleVisitor(this, origin, direction);
        float limit = maxT;
        _tree.Raycast(origin, direction, ref limit, ref visitor);
        t = visitor.BestT;
        normal = visitor.BestNormal;
        return visitor.Found;
    }

    private struct TriangleVisitor(MeshRayData data, Vector3 origin, Vector3 direction) : IRayVisitor
    {
        public bool Found;
        public float BestT;
        public Vector3 BestNormal;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Visit(int triangle, ref float maxT)
        {
            var v = data.Vertices;
            var idx = data.Indices;
            var a = v[idx[3 * triangle]];
            var ab = v[idx[3 * triangle + 1]] - a;
            var ac = v[idx[3 * triangle + 2]] - a;
            var n = Vector3.Cross(ab, ac);
            if (!(Vector3.Dot(n, direction) < 0f)) return; // seen from behind or edge-on

            // Möller–Trumbore.
            var p = Vector3.Cross(direction, ac);
            float det = Vector3.Dot(ab, p);
            if (MathF.Abs(det) < 1e-20f) return;
            float inv = 1f / det;
            var s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return;
            var q = Vector3.Cross(s, ab);
            float w = Vector3.Dot(direction, q) * inv;
            if (w < -EdgeTolerance || u + w > 1f + EdgeTolerance) return;
            float t = Vector3.Dot(ac, q) * inv;
            if (t < 0f || t > maxT) return;

            maxT = t;
            Found = true;
            BestT = t;
            BestNormal = Vector3.Normalize(n);
        }
    }
}

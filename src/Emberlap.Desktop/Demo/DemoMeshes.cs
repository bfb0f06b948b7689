using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;

namespace Emberlap.Desktop.Demo;

/// <summary>Box and ground meshes for the demo scene, wound so that their faces point outward.</summary>
internal static class DemoMeshes
{
    private static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>A unit cube centred on the origin with one colour per face (used when a material takes vertex colours).</summary>
    public static Mesh Box(Color[]? faceColors = null)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (int f = 0; f < FaceNormals.Length; f++)
        {
            var n = FaceNormals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            AddQuad(vertices, normals, triangles, n * 0.5f, u * 0.5f, v * 0.5f, n);
            var c = faceColors != null ? faceColors[f % faceColors.Length] : Color.White;
            for (int i = 0; i < 4; i++) colors.Add(c);
        }
        var mesh = new Mesh { Name = "DemoBox" };
        mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), colors.ToArray());
        return mesh;
    }

    /// <summary>A flat square of the given size on y = 0, facing up.</summary>
    public static Mesh Ground(float size)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        AddQuad(vertices, normals, triangles, Vector3.Zero, Vector3.UnitX * size / 2, Vector3.UnitZ * size / 2, Vector3.UnitY);
        var mesh = new Mesh { Name = "DemoGround" };
        mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray());
        return mesh;
    }

    private static void AddQuad(List<Vector3> vertices, List<Vector3> normals, List<int> triangles, Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
    {
        int start = vertices.Count;
        vertices.Add(centre - u - v);
        vertices.Add(centre + u - v);
        vertices.Add(centre + u + v);
        vertices.Add(centre - u + v);
        for (int i = 0; i < 4; i++) normals.Add(normal);
        // The engine's convention: a face is front-facing when Cross(b - a, c - a) points along its normal.
        bool outward = Vector3.Dot(Vector3.Cross(vertices[start + 1] - vertices[start], vertices[start + 2] - vertices[start]), normal) > 0;
        int[] order = outward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        foreach (int i in order) triangles.Add(start + i);
    }
}

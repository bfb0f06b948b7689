using System.Numerics;
using Raylib_cs;
using SceneMesh = Emberlap.Platform.Rendering.Mesh;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// The GPU copy of a mesh rewritten in place: buffers as long as the scene mesh's arrays, made once;
/// each change sends only the vertices and indices the mesh marked, through reused staging arrays, and
/// draws as many triangles as the mesh has in use.
/// </summary>
internal sealed class DynamicMesh
{
    // raylib's buffer slots: positions, texture coordinates, normals, colours … indices.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private byte[] _colors = [];
    private ushort[] _indices = [];
    private int _triangleCapacity;

    private DynamicMesh() { }

    /// <summary>The GPU mesh, its triangle count the one in use.</summary>
    public Raylib_cs.Mesh Gpu { get; private set; }

    /// <summary>Whether a mesh can be kept this way: 16-bit indices reach all its vertices, and its other arrays are missing or as long as its vertices.</summary>
    public static bool Fits(SceneMesh mesh)
    {
        int n = mesh.Vertices.Length;
        return n > 0 && n <= MeshChunker.MaxVertices && mesh.Triangles.Length >= 3
            && (mesh.Normals.Length == 0 || mesh.Normals.Length == n)
            && (mesh.Colors.Length == 0 || mesh.Colors.Length == n)
            && (mesh.Uvs.Length == 0 || mesh.Uvs.Length == n);
    }

    /// <summary>Whether these buffers were made for the mesh's present arrays (so a change can go in place).</summary>
    public bool Holds(SceneMesh mesh) =>
        ReferenceEquals(mesh.Vertices, _vertices) && ReferenceEquals(mesh.Triangles, _triangles)
        && mesh.Normals.Length == _vertices.Length && mesh.Colors.Length == _vertices.Length && mesh.Uvs.Length == _vertices.Length;

    /// <summary>Makes buffers of the arrays' length and fills them all.</summary>
    public static DynamicMesh Upload(SceneMesh mesh)
    {
        int vertexCount = mesh.Vertices.Length, indexCount = mesh.Triangles.Length / 3 * 3;
        var gpu = new Raylib_cs.Mesh(vertexCount, indexCount / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        if (mesh.Normals.Length == vertexCount) mesh.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        else gpu.NormalsAs<Vector3>().Fill(Vector3.UnitY);
        if (mesh.Uvs.Length == vertexCount) mesh.Uvs.AsSpan().CopyTo(gpu.TexCoordsAs<Vector2>());
        if (mesh.Colors.Length == vertexCount) GpuMeshCache.FillColors(mesh.Colors, gpu.ColorsAs<byte>());
        else gpu.ColorsAs<byte>().Fill(255);
        CopyIndices(mesh.Triangles.AsSpan(0, indexCount), vertexCount, gpu.IndicesAs<ushort>());
        Raylib.UploadMesh(ref gpu, true);
        var copy = new DynamicMesh
        {
            _vertices = mesh.Vertices,
            _triangles = mesh.Triangles,
            _colors = new byte[vertexCount * 4],
            _indices = new ushort[indexCount],
            _triangleCapacity = indexCount / 3,
        };
        copy.Gpu = copy.WithTrianglesInUse(gpu, mesh.IndexCount);
        return copy;
    }

    /// <summary>Sends the ranges the mesh marked as changed.</summary>
    public void Update(SceneMesh mesh)
    {
        var gpu = Gpu;
        var (vs, ve) = mesh.ChangedVertices;
        ve = Math.Min(ve, _vertices.Length);
        if (ve > vs)
        {
            int count = ve - vs;
            Raylib.UpdateMeshBuffer(gpu, PositionBuffer, (ReadOnlySpan<Vector3>)mesh.Vertices.AsSpan(vs, count), vs * 12);
            Raylib.UpdateMeshBuffer(gpu, NormalBuffer, (ReadOnlySpan<Vector3>)mesh.Normals.AsSpan(vs, count), vs * 12);
            Raylib.UpdateMeshBuffer(gpu, UvBuffer, (ReadOnlySpan<Vector2>)mesh.Uvs.AsSpan(vs, count), vs * 8);
            var colors = _colors.AsSpan(vs * 4, count * 4);
            GpuMeshCache.FillColors(mesh.Colors.AsSpan(vs, count), colors);
            Raylib.UpdateMeshBuffer(gpu, ColorBuffer, (ReadOnlySpan<byte>)colors, vs * 4);
        }
        var (ist, ie) = mesh.ChangedIndices;
        ie = Math.Min(ie, _indices.Length);
        if (ie > ist)
        {
            var indices = _indices.AsSpan(ist, ie - ist);
            CopyIndices(mesh.Triangles.AsSpan(ist, ie - ist), _vertices.Length, indices);
            Raylib.UpdateMeshBuffer(gpu, IndexBuffer, (ReadOnlySpan<ushort>)indices, ist * 2);
        }
        Gpu = WithTrianglesInUse(gpu, mesh.IndexCount);
    }

    /// <summary>An index past the vertices becomes 0 (a degenerate triangle) rather than a read out of bounds.</summary>
    private static void CopyIndices(ReadOnlySpan<int> source, int vertexCount, Span<ushort> target)
    {
        for (int i = 0; i < source.Length; i++) target[i] = (uint)source[i] < (uint)vertexCount ? (ushort)source[i] : (ushort)0;
    }

    private Raylib_cs.Mesh WithTrianglesInUse(Raylib_cs.Mesh gpu, int indexCount)
    {
        gpu.TriangleCount = Math.Clamp(indexCount / 3, 0, _triangleCapacity);
        return gpu;
    }
}

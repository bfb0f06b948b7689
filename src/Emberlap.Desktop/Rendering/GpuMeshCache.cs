using System.Numerics;
using Raylib_cs;
using SceneMesh = Emberlap.Platform.Rendering.Mesh;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// GPU copies of the scene's meshes, uploaded again only when a mesh's version changes. A replaced
/// copy is freed at once; copies of meshes that have not been drawn for a while (their objects were
/// destroyed) are freed by <see cref="Sweep"/>. A dynamic mesh (a ring of skid marks) gets buffers of its
/// arrays' whole length once, and then only the range it marked as changed is sent, with no allocation.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public long LastUsedFrame;
        public DynamicMesh? Dynamic;
        /// <summary>Every vertex colour is fully opaque (or the mesh has none).</summary>
        public bool OpaqueColors;
        /// <summary>Every triangle's corners carry one normal (flat shading), so lighting per vertex is exact.</summary>
        public bool FlatNormals;
        /// <summary>A sphere round every vertex, in the mesh's own space (radius below zero: not known).</summary>
        public Vector4 Bounds = NoBounds;
        public readonly List<Raylib_cs.Mesh> Parts = new();
    }

    /// <summary>The bounds of a mesh whose extent is not known: a radius below zero.</summary>
    private static readonly Vector4 NoBounds = new(0, 0, 0, -1);

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int KeepFrames = 600;

    private readonly Dictionary<SceneMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneMesh> _stale = new();

    public int Count => _entries.Count;

    /// <summary>Uploads and in-place refills made so far (for diagnostics).</summary>
    public long Uploads { get; private set; }

    public IReadOnlyList<Raylib_cs.Mesh> Get(SceneMesh mesh, long frame) => Get(mesh, frame, out _, out _, out _);

    /// <param name="opaqueColors">Whether every vertex colour of the mesh is fully opaque (so a surface of an opaque colour needs no blending).</param>
    /// <param name="flatNormals">Whether each triangle's corners share one normal (false for a dynamic mesh, which is not checked).</param>
    /// <param name="bounds">A sphere (centre, radius) holding every vertex, in the mesh's space; a radius below zero for a dynamic mesh, whose vertices move.</param>
    public IReadOnlyList<Raylib_cs.Mesh> Get(SceneMesh mesh, long frame, out bool opaqueColors, out bool flatNormals, out Vector4 bounds)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            _entries[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        if (mesh.Dynamic && DynamicMesh.Fits(mesh))
        {
            if (entry.Version != mesh.Version)
            {
                if (entry.Dynamic == null || !entry.Dynamic.Holds(mesh))
                {
                    Free(entry);
                    entry.Dynamic = DynamicMesh.Upload(mesh);
                    entry.Parts.Add(entry.Dynamic.Gpu);
                }
                else
                {
                    entry.Dynamic.Update(mesh);
                    entry.Parts[0] = entry.Dynamic.Gpu;
                }
                mesh.TakeChanges();
                entry.Version = mesh.Version;
                Uploads++;
            }
            opaqueColors = false;
            flatNormals = false;
            bounds = NoBounds;
            return entry.Parts;
        }
        if (entry.Version != mesh.Version)
        {
            if (entry.Dynamic != null) Free(entry);
            var chunks = MeshChunker.Split(mesh);
            // A mesh rewritten in place (a ring of skid marks) keeps its sizes: refill its buffers.
            if (!TryRefill(entry, chunks))
            {
                Free(entry);
                Upload(chunks, entry);
            }
            entry.Version = mesh.Version;
            entry.OpaqueColors = OpaqueAlpha(mesh);
            entry.FlatNormals = MeshChunker.FlatNormals(chunks);
            entry.Bounds = BoundsOf(mesh.Vertices);
            Uploads++;
        }
        opaqueColors = entry.OpaqueColors;
        flatNormals = entry.FlatNormals;
        bounds = entry.Bounds;
        return entry.Parts;
    }

    /// <summary>The sphere round the vertices' box: not the smallest, but it holds them all.</summary>
    private static Vector4 BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return NoBounds;
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        var centre = (min + max) / 2f;
        float radius = 0;
        for (int i = 0; i < vertices.Length; i++) radius = MathF.Max(radius, Vector3.DistanceSquared(vertices[i], centre));
        return new Vector4(centre, MathF.Sqrt(radius));
    }

    private static bool OpaqueAlpha(SceneMesh mesh)
    {
        var colors = mesh.Colors;
        if (colors.Length != mesh.Vertices.Length) return true; // drawn white
        for (int i = 0; i < colors.Length; i++) if (ToByte(colors[i].A) != 255) return false;
        return true;
    }

    public void Sweep(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, entry) in _entries)
        {
            if (frame - entry.LastUsedFrame > KeepFrames) _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            Free(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    private void Upload(List<MeshChunk> chunks, Entry entry)
    {
        foreach (var chunk in chunks)
        {
            var gpu = new Raylib_cs.Mesh(chunk.Positions.Length, chunk.Indices.Length / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocColors();
            gpu.AllocTexCoords();
            gpu.AllocIndices();
            chunk.Positions.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
            chunk.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
            chunk.Uvs.AsSpan().CopyTo(gpu.TexCoordsAs<Vector2>());
            chunk.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
            FillColors(chunk.Colors, gpu.ColorsAs<byte>());
            Raylib.UploadMesh(ref gpu, false);
            entry.Parts.Add(gpu);
        }
    }

    // raylib's buffer slots: positions, texture coordinates, normals, colours … indices.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    private static bool TryRefill(Entry entry, List<MeshChunk> chunks)
    {
        if (entry.Parts.Count == 0 || entry.Parts.Count != chunks.Count) return false;
        for (int i = 0; i < chunks.Count; i++)
        {
            if (entry.Parts[i].VertexCount != chunks[i].Positions.Length || entry.Parts[i].TriangleCount * 3 != chunks[i].Indices.Length) return false;
        }
        for (int i = 0; i < chunks.Count; i++)
        {
            var gpu = entry.Parts[i];
            var chunk = chunks[i];
            var colors = new byte[chunk.Colors.Length * 4];
            FillColors(chunk.Colors, colors);
            Raylib.UpdateMeshBuffer(gpu, PositionBuffer, (ReadOnlySpan<Vector3>)chunk.Positions, 0);
            Raylib.UpdateMeshBuffer(gpu, UvBuffer, (ReadOnlySpan<Vector2>)chunk.Uvs, 0);
            Raylib.UpdateMeshBuffer(gpu, NormalBuffer, (ReadOnlySpan<Vector3>)chunk.Normals, 0);
            Raylib.UpdateMeshBuffer(gpu, ColorBuffer, (ReadOnlySpan<byte>)colors, 0);
            Raylib.UpdateMeshBuffer(gpu, IndexBuffer, (ReadOnlySpan<ushort>)chunk.Indices, 0);
        }
        return true;
    }

    internal static void FillColors(ReadOnlySpan<Emberlap.Platform.Rendering.Color> source, Span<byte> rgba)
    {
        for (int i = 0; i < source.Length; i++)
        {
            var c = source[i];
            rgba[i * 4] = ToByte(c.R);
            rgba[i * 4 + 1] = ToByte(c.G);
            rgba[i * 4 + 2] = ToByte(c.B);
            rgba[i * 4 + 3] = ToByte(c.A);
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static void Free(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts.Clear();
        entry.Dynamic = null;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Free(entry);
        _entries.Clear();
    }
}

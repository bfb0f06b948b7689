using System.Numerics;
using Raylib_cs;
using SceneMesh = Emberlap.Platform.Rendering.Mesh;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// GPU copies of the scene's meshes, uploaded again only when a mesh's version changes. A replaced
/// copy is freed at once; copies of meshes that have not been drawn for a while (their objects were
/// destroyed) are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public long LastUsedFrame;
        public readonly List<Raylib_cs.Mesh> Parts = new();
    }

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int KeepFrames = 600;

    private readonly Dictionary<SceneMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneMesh> _stale = new();

    public int Count => _entries.Count;

    /// <summary>Uploads made so far (for diagnostics).</summary>
    public long Uploads { get; private set; }

    public IReadOnlyList<Raylib_cs.Mesh> Get(SceneMesh mesh, long frame)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            _entries[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        if (entry.Version != mesh.Version)
        {
            Free(entry);
            Upload(mesh, entry);
            entry.Version = mesh.Version;
        }
        return entry.Parts;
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

    private unsafe void Upload(SceneMesh mesh, Entry entry)
    {
        foreach (var chunk in MeshChunker.Split(mesh))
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
            var colors = gpu.ColorsAs<byte>();
            for (int i = 0; i < chunk.Colors.Length; i++)
            {
                var c = chunk.Colors[i];
                colors[i * 4] = ToByte(c.R);
                colors[i * 4 + 1] = ToByte(c.G);
                colors[i * 4 + 2] = ToByte(c.B);
                colors[i * 4 + 3] = ToByte(c.A);
            }
            Raylib.UploadMesh(ref gpu, false);
            entry.Parts.Add(gpu);
        }
        Uploads++;
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static void Free(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Free(entry);
        _entries.Clear();
    }
}

using System.Numerics;

namespace Emberlap.Platform.Rendering;

/// <summary>
/// Triangle mesh data as the game describes it. <see cref="Version"/> changes whenever the data is
/// replaced, so a renderer uploads it again only then.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public Vector4[] Tangents { get; private set; } = [];
    public int[] Triangles { get; private set; } = [];
    public int Version { get; private set; }

    /// <summary>Number of triangle indices in use (the buffers may be longer, as with a ring of skid marks).</summary>
    public int IndexCount { get; private set; }

    /// <summary>
    /// Rewritten in place every few frames (a ring of skid marks): a renderer keeps GPU buffers of the
    /// arrays' whole length and updates only the range <see cref="MarkChanged(int, int, int, int, int)"/> names.
    /// </summary>
    public bool Dynamic { get; set; }

    /// <summary>Vertices [start, end) rewritten since a renderer last took the changes; a whole Set covers them all.</summary>
    public (int Start, int End) ChangedVertices { get; private set; }

    /// <summary>Triangle indices [start, end) rewritten since a renderer last took the changes.</summary>
    public (int Start, int End) ChangedIndices { get; private set; }

    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, Vector4[]? tangents = null, int? indexCount = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? [];
        Colors = colors ?? [];
        Uvs = uvs ?? [];
        Tangents = tangents ?? [];
        IndexCount = indexCount ?? triangles.Length;
        ChangeAll();
    }

    /// <summary>Marks the buffers as changed in place, all of them.</summary>
    public void MarkChanged(int? indexCount = null)
    {
        if (indexCount.HasValue) IndexCount = indexCount.Value;
        ChangeAll();
    }

    /// <summary>
    /// Marks a range of the arrays as rewritten in place (the arrays themselves are the same), with the
    /// number of indices now in use. Ranges marked before a renderer took them are joined.
    /// </summary>
    public void MarkChanged(int firstVertex, int vertexCount, int firstIndex, int indexCount, int indexCountInUse)
    {
        if (firstVertex < 0 || vertexCount < 0 || firstVertex + vertexCount > Vertices.Length) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if (firstIndex < 0 || indexCount < 0 || firstIndex + indexCount > Triangles.Length) throw new ArgumentOutOfRangeException(nameof(indexCount));
        if (indexCountInUse < 0 || indexCountInUse > Triangles.Length) throw new ArgumentOutOfRangeException(nameof(indexCountInUse));
        ChangedVertices = Join(ChangedVertices, firstVertex, firstVertex + vertexCount);
        ChangedIndices = Join(ChangedIndices, firstIndex, firstIndex + indexCount);
        IndexCount = indexCountInUse;
        Version++;
    }

    /// <summary>Called by the renderer that uploaded the changes: nothing is pending any more.</summary>
    public void TakeChanges()
    {
        ChangedVertices = (0, 0);
        ChangedIndices = (0, 0);
    }

    private static (int Start, int End) Join((int Start, int End) range, int start, int end)
    {
        if (end <= start) return range;
        if (range.End <= range.Start) return (start, end);
        return (Math.Min(range.Start, start), Math.Max(range.End, end));
    }

    private void ChangeAll()
    {
        ChangedVertices = (0, Vertices.Length);
        ChangedIndices = (0, Triangles.Length);
        Version++;
    }

    public void Clear()
    {
        Vertices = [];
        Triangles = [];
        Normals = [];
        Colors = [];
        Uvs = [];
        Tangents = [];
        IndexCount = 0;
        ChangeAll();
    }

    /// <summary>Fills in smooth-less (per-face) normals when the mesh has none.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
        ChangeAll();
    }
}

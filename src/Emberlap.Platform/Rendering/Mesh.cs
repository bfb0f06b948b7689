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

    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, Vector4[]? tangents = null, int? indexCount = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? [];
        Colors = colors ?? [];
        Uvs = uvs ?? [];
        Tangents = tangents ?? [];
        IndexCount = indexCount ?? triangles.Length;
        Version++;
    }

    /// <summary>Marks the buffers as changed in place.</summary>
    public void MarkChanged(int? indexCount = null)
    {
        if (indexCount.HasValue) IndexCount = indexCount.Value;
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
        Version++;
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
        Version++;
    }
}

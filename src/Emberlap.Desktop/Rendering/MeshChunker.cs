/*
 * Renumbers a mesh's triangles into chunks that each carry their own vertex arrays, and tests
 * whether the result is flat shaded. Split settles the normals, colours and texture coordinates
 * first, then walks the triangles in order, with Index giving each vertex its place in the open
 * chunk and Build copying that chunk out when it is full or the mesh ends. The remap, used and
 * indices collections describe one open chunk and are cleared together. FlatNormals reads finished
 * chunks, so it also sees normals that FaceNormals filled in.
 */
using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;

namespace Emberlap.Desktop.Rendering;

/// <summary>Vertex data ready for the GPU: at most 65535 vertices, 16-bit indices.</summary>
internal sealed record MeshChunk(Vector3[] Positions, Vector3[] Normals, Color[] Colors, Vector2[] Uvs, ushort[] Indices);

/// <summary>
/// Turns a scene mesh into GPU-sized chunks. raylib draws 16-bit indices, so a larger mesh is split by
/// triangles. Missing normals are computed per face, missing colours are white, and triangles that
/// point past the vertex arrays are dropped rather than read out of bounds.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        var chunks = new List<MeshChunk>();
        var vertices = mesh.Vertices;
        // Rounds down to whole triangles: 8 claimed indices over an array of 7 give 6.
        int indexCount = Math.Min(mesh.IndexCount, mesh.Triangles.Length) / 3 * 3;
        if (vertices.Length == 0 || indexCount == 0) return chunks;

        // An array whose length differs from the vertex count is ignored whole, so the per-vertex
        // reads in Build stay in range.
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : FaceNormals(vertices, mesh.Triangles, indexCount);
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        var uvs = mesh.Uvs.Length == vertices.Length ? mesh.Uvs : null;

        var remap = new Dictionary<int, ushort>();
        var used = new List<int>();
        var indices = new List<ushort>();
        var triangles = mesh.Triangles;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // A negative index becomes a huge uint, so one comparison covers both ends of the
            // range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // Assumes three new vertices unless all corners are already present. With a limit of
            // 4, triangles (0,1,2) and (2,1,3) land in two chunks, and vertices 1 and 2 are copied
            // into both.
            if (used.Count + 3 > maxVertices && (!remap.ContainsKey(a) || !remap.ContainsKey(b) || !remap.ContainsKey(c)))
            {
                chunks.Add(Build(used, indices, vertices, normals, colors, uvs));
                remap.Clear();
                used.Clear();
                indices.Clear();
            }
            indices.Add(Index(a, remap, used));
            indices.Add(Index(b, remap, used));
            indices.Add(Index(c, remap, used));
        }
        if (indices.Count > 0) chunks.Add(Build(used, indices, vertices, normals, colors, uvs));
        return chunks;
    }

    private static ushort Index(int vertex, Dictionary<int, ushort> remap, List<int> used)
    {
        if (!remap.TryGetValue(vertex, out var index))
        {
            // The new index is the position the vertex takes in used, which is how Build finds its
            // data again.
            index = (ushort)used.Count;
            remap[vertex] = index;
            used.Add(vertex);
        }
        return index;
    }

    private static MeshChunk Build(List<int> used, List<ushort> indices, Vector3[] vertices, Vector3[] normals, Color[]? colors, Vector2[]? uvs)
    {
        int n = used.Count;
        var p = new Vector3[n];
        var nn = new Vector3[n];
        var c = new Color[n];
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int v = used[i];
            p[i] = vertices[v];
            nn[i] = normals[v];
            c[i] = colors?[v] ?? Color.White;
            uv[i] = uvs?[v] ?? Vector2.Zero;
        }
        // The indices are copied because Split clears and refills the list for the next chunk.
        return new MeshChunk(p, nn, c, uv, indices.ToArray());
    }

    /// <summary>Whether every triangle's corners carry one normal (flat shading: light worked out per vertex is then exact).</summary>
    public static bool FlatNormals(IEnumerable<MeshChunk> chunks)
    {
        foreach (var chunk in chunks)
        {
            var n = chunk.Normals;
            var ix = chunk.Indices;
            for (int i = 0; i < ix.Length; i += 3)
            {
                if (n[ix[i]] != n[ix[i + 1]] || n[ix[i]] != n[ix[i + 2]]) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Sums the unnormalised cross products at each corner; their length grows with the triangle's
    /// area, so larger faces weigh more and shared vertices get a blended normal.
    /// </summary>
    private static Vector3[] FaceNormals(Vector3[] vertices, int[] triangles, int indexCount)
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        // Vertices with no usable triangle, or whose sum cancels to zero, point up, as normalising
        // zero would give NaN.
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}

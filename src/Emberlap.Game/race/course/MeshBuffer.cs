/*
 * Gathers quads and triangles in four parallel lists and copies them into a Mesh at the end. Each
 * face appends its own corners and shares none with its neighbours, which keeps shading and colour
 * flat per face. The caller's facing vector, not the order of the corners, decides which side is
 * the front. Vertices, normals and colours must grow by the same count, since the triangle indices
 * address all three.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>Collects flat-shaded faces (each with its own vertices, normal and colour) into a mesh.</summary>
public sealed class MeshBuffer
{
    private readonly List<Vector3> _vertices;
    private readonly List<Vector3> _normals;
    private readonly List<Color> _colors;
    private readonly List<int> _triangles;

    public MeshBuffer(int quadCapacity = 64)
    {
        _vertices = new List<Vector3>(quadCapacity * 4);
        _normals = new List<Vector3>(quadCapacity * 4);
        _colors = new List<Color>(quadCapacity * 4);
        _triangles = new List<int>(quadCapacity * 6);
    }

    public int VertexCount => _vertices.Count;

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        // Must be read before the corners are added: it is the index of the first new one.
        int i = _vertices.Count;
        var n = Vector3.Cross(b - a, c - a);
        // For a = (0,0,0), b = (0,0,1), c = (1,0,1) the cross product is (0,1,0), so a facing of
        // +y keeps the order and −y reverses it.
        bool flip = Vector3.Dot(n, facing) < 0f;
        // A zero facing falls back to up, because normalising it would give NaN.
        var normal = facing.LengthSquared() > 0f ? Vector3.Normalize(facing) : Vector3.UnitY;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        for (int k = 0; k < 4; k++) { _normals.Add(normal); _colors.Add(color); }
        if (flip)
        {
            _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 1);
            _triangles.Add(i); _triangles.Add(i + 3); _triangles.Add(i + 2);
        }
        else
        {
            _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
            _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
        }
    }

    /// <summary>A triangle facing <paramref name="facing"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        int i = _vertices.Count;
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0f;
        // Facing must not be zero here; there is no fallback as in Quad.
        var normal = Vector3.Normalize(facing);
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        for (int k = 0; k < 3; k++) { _normals.Add(normal); _colors.Add(color); }
        _triangles.Add(i);
        _triangles.Add(flip ? i + 2 : i + 1);
        _triangles.Add(flip ? i + 1 : i + 2);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name };
        // The arrays are copies, so faces added later do not reach this mesh.
        mesh.Set(_vertices.ToArray(), _triangles.ToArray(), _normals.ToArray(), _colors.ToArray());
        return mesh;
    }
}

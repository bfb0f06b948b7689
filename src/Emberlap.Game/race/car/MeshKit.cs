using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>Builds the low-poly meshes of cars and markers: boxes, wedges and rings with flat faces.</summary>
public sealed class MeshKit
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();
    private readonly List<Color> _colors = new();
    private Color? _paint;

    /// <summary>Colours the faces added from now on at their vertices (a mesh of several colours drawn at once).</summary>
    public MeshKit Paint(Color color)
    {
        // Faces added before the first paint keep the material's own colour.
        while (_colors.Count < _vertices.Count) _colors.Add(Color.White);
        _paint = color;
        return this;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public MeshKit Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        for (int k = 0; k < 4; k++) _normals.Add(n);
        if (_paint is { } paint) for (int k = 0; k < 4; k++) _colors.Add(paint);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
        return this;
    }

    /// <summary>A box given by its centre and size, with the top face narrowed by <paramref name="topInset"/> on x and z (a cabin or wedge).</summary>
    public MeshKit Box(Vector3 center, Vector3 size, float topInsetX = 0, float topInsetFront = 0, float topInsetBack = 0)
    {
        var h = size * 0.5f;
        float x0 = center.X - h.X, x1 = center.X + h.X;
        float y0 = center.Y - h.Y, y1 = center.Y + h.Y;
        float z0 = center.Z - h.Z, z1 = center.Z + h.Z;
        float tx0 = x0 + topInsetX, tx1 = x1 - topInsetX, tz0 = z0 + topInsetBack, tz1 = z1 - topInsetFront;
        Vector3 b00 = new(x0, y0, z0), b10 = new(x1, y0, z0), b11 = new(x1, y0, z1), b01 = new(x0, y0, z1);
        Vector3 t00 = new(tx0, y1, tz0), t10 = new(tx1, y1, tz0), t11 = new(tx1, y1, tz1), t01 = new(tx0, y1, tz1);
        Quad(t00, t01, t11, t10);   // top
        Quad(b00, b10, b11, b01);   // bottom
        Quad(b01, b11, t11, t01);   // front (+z)
        Quad(b10, b00, t00, t10);   // back (−z)
        Quad(b11, b10, t10, t11);   // right (+x)
        Quad(b00, b01, t01, t00);   // left (−x)
        return this;
    }

    /// <summary>A ring lying in the xz plane (the ghost marker).</summary>
    public MeshKit Ring(float radius, float tube, int segments = 16, int sides = 6)
    {
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                Vector3 P(int si, int ki)
                {
                    float a = MathF.Tau * si / segments, b = MathF.Tau * ki / sides;
                    float r = radius + tube * MathF.Cos(b);
                    return new Vector3(r * MathF.Cos(a), tube * MathF.Sin(b), r * MathF.Sin(a));
                }
                Quad(P(s, k), P(s, k + 1), P(s + 1, k + 1), P(s + 1, k));
            }
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Set(_vertices.ToArray(), _triangles.ToArray(), _normals.ToArray(), _paint != null ? _colors.ToArray() : null);
        return mesh;
    }
}

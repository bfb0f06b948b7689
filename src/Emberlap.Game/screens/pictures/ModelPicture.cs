using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// Draws the meshes of an object tree (as its mesh renderers describe them) into a picture with a
/// parallel projection along a view direction, fitted to the picture with a margin and flat-shaded by
/// one light: the way the garage and the track select show a car and a course.
/// </summary>
public sealed class ModelPicture
{
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Color Color)> _triangles = new();

    /// <summary>The tree's opaque, transform-following meshes, in world space.</summary>
    public static ModelPicture Of(GameObject root)
    {
        var picture = new ModelPicture();
        picture.Add(root.Transform);
        return picture;
    }

    public int TriangleCount => _triangles.Count;

    private void Add(Transform t)
    {
        foreach (var component in t.GameObject.Components)
        {
            if (component is not MeshRenderer renderer) continue;
            if (renderer.Mesh is not { } mesh || renderer.Material is not { } material || !renderer.UseTransform) continue;
            if (material.Mode == ShadingMode.Transparent) continue;
            var world = t.LocalToWorldMatrix;
            var v = mesh.Vertices;
            var tri = mesh.Triangles;
            int count = Math.Min(mesh.IndexCount > 0 ? mesh.IndexCount : tri.Length, tri.Length);
            bool vertexColors = material.UseVertexColors && mesh.Colors.Length == v.Length;
            for (int i = 0; i + 2 < count; i += 3)
            {
                int ia = tri[i], ib = tri[i + 1], ic = tri[i + 2];
                if (ia >= v.Length || ib >= v.Length || ic >= v.Length) continue;
                var color = vertexColors ? Multiply(material.Color, mesh.Colors[ia]) : material.Color;
                _triangles.Add((Vector3.Transform(v[ia], world), Vector3.Transform(v[ib], world), Vector3.Transform(v[ic], world), color));
            }
        }
        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveSelf) Add(child);
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Draws the model seen along <paramref name="forward"/> with <paramref name="up"/> upwards on the
    /// picture. Returns the mapping from a world point to its pixel, for marks drawn over the model.
    /// </summary>
    public Func<Vector3, Vector2> Draw(PictureImage image, Vector3 forward, Vector3 up, Vector3 light, float margin = 0.08f, float ambient = 0.45f)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        light = Vector3.Normalize(light);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var (a, b, c, _) in _triangles)
        {
            foreach (var p in new[] { a, b, c })
            {
                float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        if (_triangles.Count == 0) return _ => new Vector2(image.Width / 2f, image.Height / 2f);
        float usableW = image.Width * (1 - 2 * margin), usableH = image.Height * (1 - 2 * margin);
        float scale = MathF.Min(usableW / MathF.Max(maxX - minX, 1e-3f), usableH / MathF.Max(maxY - minY, 1e-3f));
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        Vector3 ToPixel(Vector3 p) => new(
            image.Width / 2f + (Vector3.Dot(p, right) - cx) * scale,
            image.Height / 2f - (Vector3.Dot(p, up) - cy) * scale,
            Vector3.Dot(p, forward));
        foreach (var (a, b, c, color) in _triangles)
        {
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) continue;
            normal = Vector3.Normalize(normal);
            // Faces seen from behind are shaded as their front: the depth test hides what lies behind.
            if (Vector3.Dot(normal, forward) > 0) normal = -normal;
            float shade = ambient + (1 - ambient) * MathF.Max(0, Vector3.Dot(normal, -light));
            image.Triangle(ToPixel(a), ToPixel(b), ToPixel(c), new Color(color.R * shade, color.G * shade, color.B * shade, 1f));
        }
        return p => { var q = ToPixel(p); return new Vector2(q.X, q.Y); };
    }

    /// <summary>The model's extent across the ground: width along x and depth along z, in world units.</summary>
    public Vector2 GroundExtent()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var (a, b, c, _) in _triangles)
        {
            foreach (var p in new[] { a, b, c })
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        return _triangles.Count == 0 ? Vector2.Zero : new Vector2(maxX - minX, maxZ - minZ);
    }
}

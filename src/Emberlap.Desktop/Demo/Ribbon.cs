/*
 * Builds a strip mesh once in Awake, with fixed triangles and colours, then moves it each Update
 * by recomputing positions from game time and marking the mesh changed. Shape fills the shared
 * vertex array, so Awake calls it before handing that array to the mesh.
 */
using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;

namespace Emberlap.Desktop.Demo;

/// <summary>A waving strip rewritten in place every frame, the way skid marks are, so the renderer's refill path runs.</summary>
internal sealed class Ribbon : Component
{
    private const int Segments = 24;
    private readonly Mesh _mesh = new() { Name = "DemoRibbon" };
    /// <summary>
    /// 24 segments need 25 cross-sections of two vertices, 50 in all; even indices lie on one edge,
    /// odd on the other.
    /// </summary>
    private readonly Vector3[] _vertices = new Vector3[(Segments + 1) * 2];

    protected override void Awake()
    {
        var triangles = new List<int>();
        for (int i = 0; i < Segments; i++)
        {
            int a = i * 2;
            // Neighbouring segments share a vertex pair: i = 1 gives a = 2, so triangles 2, 3, 4
            // and 4, 3, 5.
            triangles.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        var colors = new Color[_vertices.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = Color.Lerp(new Color(0.1f, 0.9f, 0.5f), new Color(0.95f, 0.9f, 0.2f), i / (float)colors.Length);
        Shape();
        _mesh.Set(_vertices, triangles.ToArray(), colors: colors);
        var renderer = GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.Material = new Material("Ribbon", Color.White, ShadingMode.Unlit) { UseVertexColors = true };
    }

    protected override void Update()
    {
        Shape();
        _mesh.MarkChanged();
    }

    private void Shape()
    {
        float t = (float)(Scene?.Time.GameTime ?? 0);
        for (int i = 0; i <= Segments; i++)
        {
            float x = -4f + 8f * i / Segments;
            // 1 + sine spans 0 to 2, keeping the height between 0.05 and 0.55.
            float y = 0.05f + 0.25f * (1 + MathF.Sin(x * 1.3f + t * 3f));
            _vertices[i * 2] = new Vector3(x, y, -1.8f);
            _vertices[i * 2 + 1] = new Vector3(x, y, -1.4f);
        }
    }
}

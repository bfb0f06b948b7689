using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Emberlap.Platform.Rendering;
using Raylib_cs;
using Color = Emberlap.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using SceneCamera = Emberlap.Platform.Rendering.Camera;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws what a scene describes: the sky behind everything, then every active mesh renderer as seen by
/// the enabled camera with the highest depth, opaque surfaces first and transparent ones after them,
/// farthest first, and the particles with them. When the scene asks for the outline effect and the
/// camera carries one, the picture goes through the effect's passes on its way to the screen. Each frame
/// it writes the frame's draw list (surfaces wholly outside the view left out) and has <see cref="ScenePasses"/>
/// draw it; a capture keeps the lists of chosen frames. Must be used between BeginDrawing and EndDrawing
/// on the window's thread.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>The one sun: the direction its light travels, and its strength.</summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private static readonly Vector3 SunColor = new(0.55f, 0.55f, 0.5f);

    private readonly GpuMeshCache _meshes = new();
    private readonly SceneCollector _collector = new();
    private readonly ScenePasses _passes = new();
    private readonly CapturedFrame _frame = new();
    private long _frameNumber;
    private ViewFrustum _frustum;

    public GpuMeshCache Meshes => _meshes;

    /// <summary>Draw each mesh through raylib's DrawMesh instead of the pass's own drawer (to compare: the pictures are the same).</summary>
    public bool RaylibMeshes { get => _passes.ThroughRaylib; init => _passes.ThroughRaylib = value; }

    /// <summary>Where the frames chosen for a capture are kept (null: none is taken).</summary>
    public FrameCapture? Capture { get; set; }

    /// <summary>The draw list of the last frame.</summary>
    public CapturedFrame LastFrame => _frame;

    /// <summary>Triangles drawn in the last frame, sky aside (averaged over the race, the bench's bare peer draws as many).</summary>
    public int TrianglesDrawn => _frame.Triangles;

    /// <summary>Meshes drawn in the last frame, sky aside, a mesh drawn in two passes counted twice.</summary>
    public int MeshesDrawn => _frame.MeshDraws;

    /// <summary>Whether the last frame went through the outline effect.</summary>
    public bool OutlineDrawn => _frame.Outline;

    /// <summary>Particle quads drawn in the last frame.</summary>
    public int ParticlesDrawn => _frame.Particles.Count;

    /// <param name="resumeTarget">Points drawing back at the frame's own target after the outline's passes drew into pictures of their own.</param>
    public void Draw(Scene scene, int width, int height, Action? resumeTarget = null)
    {
        _frameNumber++;
        var frame = _frame;
        frame.Reset();
        frame.DrawWidth = width;
        frame.DrawHeight = height;
        _collector.Collect(scene);
        var camera = _collector.Camera;
        if (camera == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(ToRl(camera?.Background ?? Color.Black));
            return;
        }
        Describe(scene, camera, width, height);
        _passes.Draw(frame, resumeTarget);
        if (_frameNumber % 120 == 0) _meshes.Sweep(_frameNumber);
    }

    /// <summary>Writes the frame's draw list from the scene.</summary>
    private void Describe(Scene scene, SceneCamera camera, int width, int height)
    {
        var frame = _frame;
        var eye = camera.Transform;
        var view = ViewMath.View(eye.Position, eye.Rotation);
        var projection = ViewMath.Perspective(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        _frustum = ViewFrustum.Of(view, projection);
        // raylib keeps its matrices column-major: it is handed the transposes of the row-vector matrices.
        frame.Projection = Matrix4x4.Transpose(projection);
        frame.View = Matrix4x4.Transpose(view);
        frame.Clear = ToRl(camera.Background);
        var ambient = scene.Render.AmbientLight;
        frame.Ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        frame.SunDirection = SunDirection;
        frame.SunColor = SunColor;

        foreach (var renderer in _collector.Opaque) AddSurface(renderer, frame.Opaque, replaceWhenOpaque: true);
        if (scene.Render.Sky is { } sky) frame.Sky = SkyOf(sky, eye.Rotation, camera.FieldOfView, width / (float)height);
        _collector.SortTransparent(eye.Position);
        foreach (var renderer in _collector.Transparent) AddSurface(renderer, frame.Transparent, replaceWhenOpaque: false);
        ParticleQuads.Collect(_collector.Particles, eye.Rotation, frame.Particles);

        var outline = scene.Render.OutlineEffect ? camera.GetComponent<IOutlineEffect>() : null;
        if (outline != null && outline.PrepareImage(width, height))
        {
            frame.Outline = true;
            foreach (var d in frame.Opaque)
            {
                frame.DepthNormals.Add(d);
                frame.Triangles += d.Gpu.TriangleCount;
                frame.MeshDraws++;
            }
            LineParameters(outline.LineMaterial!, frame.LineParameters);
        }
    }

    private void AddSurface(MeshRenderer renderer, List<SurfaceDraw> into, bool replaceWhenOpaque)
    {
        var material = renderer.Material!;
        var mesh = renderer.Mesh!;
        var parts = _meshes.Get(mesh, _frameNumber, out bool opaqueColors, out bool flatNormals, out var bounds);
        if (parts.Count == 0) return;
        var model = ModelOf(renderer);
        if (OutOfView(model, bounds)) return;
        var program = flatNormals || material.Mode != ShadingMode.Lit ? SurfaceKind.Flat : SurfaceKind.Smooth;
        var c = material.Color;
        // A transparent surface takes its alpha from the vertex colours (fading skid marks).
        bool vertexAlpha = material.UseVertexColors || material.Mode == ShadingMode.Transparent;
        bool replace = replaceWhenOpaque && c.A >= 1f && (!vertexAlpha || opaqueColors);
        var rlModel = Matrix4x4.Transpose(model);
        for (int i = 0; i < parts.Count; i++)
        {
            var gpu = parts[i];
            int id = Capture?.Note(gpu, mesh) ?? (int)gpu.VaoId;
            into.Add(new SurfaceDraw(id, gpu, program, new Vector4(c.R, c.G, c.B, c.A), vertexAlpha ? 1f : 0f,
                material.Mode == ShadingMode.Lit ? 1f : 0f, rlModel, replace));
            _frame.Triangles += gpu.TriangleCount;
            _frame.MeshDraws++;
        }
    }

    /// <summary>The sky program's uniforms: the camera's axes and field, and the way from the horizon's colour to the top's and the bottom's.</summary>
    private static SkyDraw SkyOf(Sky sky, Quaternion cameraRotation, float fovYDegrees, float aspect)
    {
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new SkyDraw(Vector3.Transform(Vector3.UnitX, cameraRotation), Vector3.Transform(Vector3.UnitY, cameraRotation), Vector3.Transform(Vector3.UnitZ, cameraRotation),
            new Vector2(tanY * aspect, tanY), Rgb(sky.Horizon), Rgb(sky.Top) - Rgb(sky.Horizon), Rgb(sky.Bottom) - Rgb(sky.Horizon));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The line shader's parameters from the effect's material, in the order the effect names them.</summary>
    private static void LineParameters(Emberlap.Platform.Rendering.Material material, List<LineParameter> into)
    {
        var names = IOutlineEffect.LineParameterNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (!material.TryGet(names[i], out var value)) continue;
            switch (value)
            {
                case float f: into.Add(new LineParameter(names[i], true, new Vector4(f, 0, 0, 0))); break;
                case Color c: into.Add(new LineParameter(names[i], false, new Vector4(c.R, c.G, c.B, c.A))); break;
                case Vector4 v: into.Add(new LineParameter(names[i], false, v)); break;
            }
        }
    }

    /// <summary>Where the renderer's mesh is placed in the world (its transform walks the hierarchy: worked out once a draw).</summary>
    private static Matrix4x4 ModelOf(MeshRenderer renderer) => renderer.UseTransform ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Whether a mesh placed by <paramref name="model"/> lies wholly outside the camera's view (never for a mesh of unknown bounds).</summary>
    private bool OutOfView(Matrix4x4 model, Vector4 bounds)
    {
        if (bounds.W < 0) return false;
        var centre = new Vector3(bounds.X, bounds.Y, bounds.Z);
        // The sphere grows with the transform's largest scale.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        return !_frustum.MaySee(Vector3.Transform(centre, model), bounds.W * scale);
    }

    internal static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _meshes.Dispose();
        _passes.Dispose();
    }
}

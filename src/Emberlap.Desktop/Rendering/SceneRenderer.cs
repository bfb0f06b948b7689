using System.Numerics;
using Emberlap.Platform.Rendering;
using Raylib_cs;
using Color = Emberlap.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using SceneCamera = Emberlap.Platform.Rendering.Camera;
using SceneMaterial = Emberlap.Platform.Rendering.Material;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws what a scene describes: the sky behind everything, then every active mesh renderer as seen by
/// the enabled camera with the highest depth, opaque surfaces first and transparent ones after them,
/// farthest first, and the particles with them. When the scene asks for the outline effect and the
/// camera carries one, the picture goes through the effect's passes on its way to the screen. Must be
/// used between BeginDrawing and EndDrawing on the window's thread.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>The one sun: the direction its light travels, and its strength.</summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private static readonly Vector3 SunColor = new(0.55f, 0.55f, 0.5f);

    private readonly GpuMeshCache _meshes = new();
    private readonly SceneCollector _collector = new();
    private readonly SkyPass _sky = new();
    private readonly ParticlePass _particles = new();
    private readonly MeshDrawer _drawer = new();
    // Flat-shaded and unlit surfaces are coloured at their vertices; a lit mesh with smooth normals per pixel.
    private readonly SurfaceProgram _flatSurface = new(ShaderSources.FlatMeshVertex, ShaderSources.FlatMeshFragment);
    private readonly SurfaceProgram _smoothSurface = new(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
    private OutlinePass? _outline;
    private long _frame;
    private Matrix4x4 _view, _projection;
    private ViewFrustum _frustum;

    public GpuMeshCache Meshes => _meshes;

    /// <summary>Draw each mesh through raylib's DrawMesh instead of the pass's own drawer (to compare: the pictures are the same).</summary>
    public bool RaylibMeshes { get => _drawer.ThroughRaylib; init => _drawer.ThroughRaylib = value; }

    /// <summary>Triangles drawn in the last frame, sky aside (averaged over the race, the bench's bare peer draws as many).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Meshes drawn in the last frame, sky aside, a mesh drawn in two passes counted twice.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Whether the last frame went through the outline effect.</summary>
    public bool OutlineDrawn { get; private set; }

    /// <summary>Particle quads drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <param name="resumeTarget">Points drawing back at the frame's own target after the outline's passes drew into pictures of their own.</param>
    public void Draw(Scene scene, int width, int height, Action? resumeTarget = null)
    {
        _frame++;
        TrianglesDrawn = 0;
        MeshesDrawn = 0;
        _collector.Collect(scene);
        var camera = _collector.Camera;
        OutlineDrawn = false;
        if (camera == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(ToRl(camera?.Background ?? Color.Black));
            return;
        }

        var eye = camera.Transform;
        _view = ViewMath.View(eye.Position, eye.Rotation);
        _projection = ViewMath.Perspective(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        _frustum = ViewFrustum.Of(_view, _projection);

        var outline = scene.Render.OutlineEffect ? camera.GetComponent<IOutlineEffect>() : null;
        if (outline != null && outline.PrepareImage(width, height))
        {
            _outline ??= new OutlinePass();
            _outline.BeginScene(width, height);
            DrawScene(scene, camera, width, height);
            _outline.EndScene();
            _outline.BeginDepthNormals();
            BeginWorld();
            // The distance rides in alpha: blending would scale it.
            Rlgl.DisableColorBlend();
            foreach (var renderer in _collector.Opaque) DrawMesh(renderer, _outline.DepthNormalProgram);
            EndWorld();
            Rlgl.EnableColorBlend();
            _outline.EndDepthNormals();
            _outline.Compose(outline.LineMaterial!, resumeTarget);
            OutlineDrawn = true;
        }
        else
        {
            DrawScene(scene, camera, width, height);
        }

        if (_frame % 120 == 0) _meshes.Sweep(_frame);
    }

    private void DrawScene(Scene scene, SceneCamera camera, int width, int height)
    {
        Raylib.ClearBackground(ToRl(camera.Background));
        var eye = camera.Transform;

        BeginWorld();
        SetLight(scene.Render.AmbientLight);
        // An opaque surface whose every colour is fully opaque replaces what is behind it: drawn without
        // blending it gives the same pixels for less work.
        foreach (var renderer in _collector.Opaque) DrawSurface(renderer, replaceWhenOpaque: true);
        Rlgl.EnableColorBlend();
        // The sky fills what the opaque surfaces left, before the transparent ones blend over it.
        if (scene.Render.Sky is { } sky) _sky.Draw(sky, eye.Rotation, camera.FieldOfView, width / (float)height);

        _collector.SortTransparent(eye.Position);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var renderer in _collector.Transparent) DrawSurface(renderer);
        _particles.Draw(_collector.Particles, eye.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndWorld();
    }

    private Matrix4x4 _savedProjection, _savedView;

    /// <summary>The camera's matrices and the game's culling, until <see cref="EndWorld"/>.</summary>
    private void BeginWorld()
    {
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        // raylib keeps its matrices column-major: hand it the transposes of the row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // OpenGL front faces are the game's back faces (see ViewMath)
        _drawer.Begin();
    }

    private void EndWorld()
    {
        _drawer.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedView);
    }

    private void SetLight(Color ambient)
    {
        _flatSurface.SetLight(ambient, SunDirection, SunColor);
        _smoothSurface.SetLight(ambient, SunDirection, SunColor);
    }

    private void DrawSurface(MeshRenderer renderer, bool replaceWhenOpaque = false)
    {
        var material = renderer.Material!;
        var parts = _meshes.Get(renderer.Mesh!, _frame, out bool opaqueColors, out bool flatNormals, out var bounds);
        if (parts.Count == 0) return;
        var model = ModelOf(renderer);
        if (OutOfView(model, bounds)) return;
        var program = flatNormals || material.Mode != ShadingMode.Lit ? _flatSurface : _smoothSurface;
        program.SetSurface(material);
        DrawParts(renderer, model, parts, opaqueColors, program.Program, replaceWhenOpaque);
    }

    private void DrawMesh(MeshRenderer renderer, ShaderProgram program)
    {
        var parts = _meshes.Get(renderer.Mesh!, _frame, out bool opaqueColors, out _, out var bounds);
        if (parts.Count == 0) return;
        var model = ModelOf(renderer);
        if (OutOfView(model, bounds)) return;
        DrawParts(renderer, model, parts, opaqueColors, program, false);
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

    private void DrawParts(MeshRenderer renderer, Matrix4x4 model, IReadOnlyList<Raylib_cs.Mesh> parts, bool opaqueColors, ShaderProgram program, bool replaceWhenOpaque)
    {
        if (replaceWhenOpaque)
        {
            var material = renderer.Material!;
            bool vertexAlpha = material.UseVertexColors || material.Mode == ShadingMode.Transparent;
            if (material.Color.A >= 1f && (!vertexAlpha || opaqueColors)) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
        }
        var rlModel = Matrix4x4.Transpose(model);
        for (int i = 0; i < parts.Count; i++)
        {
            _drawer.Draw(program, parts[i], rlModel);
            TrianglesDrawn += parts[i].TriangleCount;
            MeshesDrawn++;
        }
    }

    internal static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _meshes.Dispose();
        _sky.Dispose();
        _particles.Dispose();
        _outline?.Dispose();
        _flatSurface.Dispose();
        _smoothSurface.Dispose();
    }
}

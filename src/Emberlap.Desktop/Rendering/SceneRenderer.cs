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
/// farthest first. Must be used between BeginDrawing and EndDrawing on the window's thread.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>The one sun: the direction its light travels, and its strength.</summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private static readonly Vector3 SunColor = new(0.55f, 0.55f, 0.5f);

    private readonly GpuMeshCache _meshes = new();
    private readonly SceneCollector _collector = new();
    private readonly SkyPass _sky = new();
    private Raylib_cs.Material _material;
    private readonly int _locBaseColor, _locUseVertexColors, _locLit, _locAmbient, _locSun, _locSunColor;
    private long _frame;

    public SceneRenderer()
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _locBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
        _locUseVertexColors = Raylib.GetShaderLocation(shader, "useVertexColors");
        _locLit = Raylib.GetShaderLocation(shader, "lit");
        _locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        _locSun = Raylib.GetShaderLocation(shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
    }

    public GpuMeshCache Meshes => _meshes;

    /// <summary>Triangles drawn in the last frame, sky aside (the bench draws as many in its bare peer).</summary>
    public int TrianglesDrawn { get; private set; }

    public void Draw(Scene scene, int width, int height)
    {
        _frame++;
        TrianglesDrawn = 0;
        _collector.Collect(scene);
        var camera = _collector.Camera;
        Raylib.ClearBackground(ToRl(camera?.Background ?? Color.Black));
        if (camera == null || width <= 0 || height <= 0) return;

        var eye = camera.Transform;
        float aspect = width / (float)height;
        var view = ViewMath.View(eye.Position, eye.Rotation);
        var projection = ViewMath.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

        if (scene.Render.Sky is { } sky) _sky.Draw(sky, eye.Rotation, camera.FieldOfView, aspect);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        // raylib keeps its matrices column-major: hand it the transposes of the row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // OpenGL front faces are the game's back faces (see ViewMath)

        SetLight(scene.Render.AmbientLight);
        foreach (var renderer in _collector.Opaque) DrawRenderer(renderer);

        _collector.SortTransparent(eye.Position);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var renderer in _collector.Transparent) DrawRenderer(renderer);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);

        if (_frame % 120 == 0) _meshes.Sweep(_frame);
    }

    private void SetLight(Color ambient)
    {
        var shader = _material.Shader;
        Raylib.SetShaderValue(shader, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locSun, SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locSunColor, SunColor, ShaderUniformDataType.Vec3);
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var material = renderer.Material!;
        var parts = _meshes.Get(mesh, _frame);
        if (parts.Count == 0) return;
        SetSurface(material);
        var model = renderer.UseTransform ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rlModel = Matrix4x4.Transpose(model);
        for (int i = 0; i < parts.Count; i++)
        {
            Raylib.DrawMesh(parts[i], _material, rlModel);
            TrianglesDrawn += parts[i].TriangleCount;
        }
    }

    private void SetSurface(SceneMaterial material)
    {
        var shader = _material.Shader;
        var c = material.Color;
        Raylib.SetShaderValue(shader, _locBaseColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        // A transparent surface takes its alpha from the vertex colours (fading skid marks).
        bool vertexColors = material.UseVertexColors || material.Mode == ShadingMode.Transparent;
        Raylib.SetShaderValue(shader, _locUseVertexColors, vertexColors ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _locLit, material.Mode == ShadingMode.Lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    internal static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _meshes.Dispose();
        _sky.Dispose();
        Raylib.UnloadMaterial(_material);
    }
}

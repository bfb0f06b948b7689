using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws a frame's scene from its draw list: the opaque surfaces (each drawn without blending where it
/// replaces what is behind it), the sky where they left the far plane, the transparent surfaces farthest first
/// and the particles, and at High the outline effect's passes over the picture. The game's renderer fills the
/// list each frame from the scene; the bench's bare peer draws a captured list with this same code, so the two
/// draw the same frame with the same calls. Must be used between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class ScenePasses : IDisposable
{
    // Flat-shaded and unlit surfaces are coloured at their vertices; a lit mesh with smooth normals per pixel.
    private readonly SurfaceProgram _flat = new(ShaderSources.FlatMeshVertex, ShaderSources.FlatMeshFragment);
    private readonly SurfaceProgram _smooth = new(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
    private readonly SkyPass _sky = new();
    private readonly ParticlePass _particles = new();
    private readonly MeshDrawer _drawer = new();
    private OutlinePass? _outline;
    private Matrix4x4 _savedProjection, _savedView;

    /// <summary>Draw each mesh through raylib's DrawMesh instead of the pass's own drawer (the pictures are the same).</summary>
    public bool ThroughRaylib { get => _drawer.ThroughRaylib; set => _drawer.ThroughRaylib = value; }

    /// <summary>The outline effect's lines drawn into a double-size picture and filtered down in a second pass, as the effect is described (to compare).</summary>
    public bool OutlineInTwoPasses { get; set; }

    /// <param name="resumeTarget">Points drawing back at the frame's own target after the outline's passes drew into pictures of their own.</param>
    public void Draw(CapturedFrame frame, Action? resumeTarget)
    {
        if (!frame.Outline)
        {
            DrawScene(frame);
            return;
        }
        _outline ??= new OutlinePass();
        _outline.TwoPasses = OutlineInTwoPasses;
        _outline.BeginScene(frame.DrawWidth, frame.DrawHeight);
        DrawScene(frame);
        _outline.EndScene();
        _outline.BeginDepthNormals();
        BeginWorld(frame);
        // The distance rides in alpha: blending would scale it.
        Rlgl.DisableColorBlend();
        var program = _outline.DepthNormalProgram;
        foreach (var d in frame.DepthNormals) _drawer.Draw(program, d.Gpu, d.Model);
        EndWorld();
        Rlgl.EnableColorBlend();
        _outline.EndDepthNormals();
        _outline.Compose(frame.LineParameters, resumeTarget);
    }

    private void DrawScene(CapturedFrame frame)
    {
        Raylib.ClearBackground(frame.Clear);
        BeginWorld(frame);
        _flat.SetLight(frame.Ambient, frame.SunDirection, frame.SunColor);
        _smooth.SetLight(frame.Ambient, frame.SunDirection, frame.SunColor);
        foreach (var d in frame.Opaque) DrawSurface(d, replaceWhenOpaque: true);
        Rlgl.EnableColorBlend();
        // The sky fills what the opaque surfaces left, before the transparent ones blend over it.
        if (frame.Sky is { } sky) _sky.Draw(sky);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var d in frame.Transparent) DrawSurface(d, replaceWhenOpaque: false);
        _particles.Draw(frame.Particles);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndWorld();
    }

    private void DrawSurface(in SurfaceDraw d, bool replaceWhenOpaque)
    {
        var program = d.Program == SurfaceKind.Flat ? _flat : _smooth;
        program.SetSurface(d.BaseColor, d.UseVertexColors, d.Lit);
        // An opaque surface whose every colour is fully opaque replaces what is behind it: drawn without
        // blending it gives the same pixels for less work.
        if (replaceWhenOpaque)
        {
            if (d.Replace) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
        }
        _drawer.Draw(program.Program, d.Gpu, d.Model);
    }

    /// <summary>The camera's matrices and the game's culling, until <see cref="EndWorld"/>.</summary>
    private void BeginWorld(CapturedFrame frame)
    {
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(frame.Projection);
        Rlgl.SetMatrixModelView(frame.View);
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

    public void Dispose()
    {
        _sky.Dispose();
        _particles.Dispose();
        _outline?.Dispose();
        _flat.Dispose();
        _smooth.Dispose();
    }
}

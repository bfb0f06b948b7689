using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Fills the frame with the scene's gradient sky as seen in the camera's view direction: one quad over
/// the whole screen whose corners carry their view directions, so the per-pixel work stays small. It is
/// drawn after the opaque surfaces, on the far plane with the depth test on, so only the pixels that show
/// sky are shaded (under software rendering the sky drawn first cost as much as all the surfaces).
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly ShaderProgram _program = new(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
    private Raylib_cs.Mesh _quad;
    private readonly int _locRight, _locCameraUp, _locForward, _locTanHalf, _locUp, _locHorizon, _locDown;

    public SkyPass()
    {
        _locRight = _program.Location("cameraRight");
        _locCameraUp = _program.Location("cameraUp");
        _locForward = _program.Location("cameraForward");
        _locTanHalf = _program.Location("tanHalfFov");
        _locHorizon = _program.Location("skyHorizon");
        _locUp = _program.Location("skyUp");
        _locDown = _program.Location("skyDown");

        _quad = new Raylib_cs.Mesh(4, 2);
        _quad.AllocVertices();
        _quad.AllocIndices();
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        corners.AsSpan().CopyTo(_quad.VerticesAs<Vector3>());
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        indices.AsSpan().CopyTo(_quad.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _quad, false);
    }

    /// <summary>Draws the sky behind what the depth buffer holds; leaves the depth test on and back faces culled.</summary>
    public void Draw(in SkyDraw sky)
    {
        _program.Set(_locRight, sky.Right);
        _program.Set(_locCameraUp, sky.Up);
        _program.Set(_locForward, sky.Forward);
        _program.Set(_locTanHalf, sky.TanHalfFov);
        _program.Set(_locHorizon, sky.Horizon);
        _program.Set(_locUp, sky.TowardsTop);
        _program.Set(_locDown, sky.TowardsBottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The sky is opaque: it replaces, without blending.
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_quad, _program.Material, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_quad);
        _program.Dispose();
    }
}

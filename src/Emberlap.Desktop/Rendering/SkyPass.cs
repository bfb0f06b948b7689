using System.Numerics;
using Emberlap.Platform.Rendering;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Fills the frame with the scene's gradient sky as seen in the camera's view direction: one quad over
/// the whole screen whose corners carry their view directions, so the per-pixel work stays small.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _quad;
    private readonly int _locRight, _locUp, _locForward, _locTanHalf, _locTop, _locHorizon, _locBottom;

    public SkyPass()
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _locRight = Raylib.GetShaderLocation(shader, "cameraRight");
        _locUp = Raylib.GetShaderLocation(shader, "cameraUp");
        _locForward = Raylib.GetShaderLocation(shader, "cameraForward");
        _locTanHalf = Raylib.GetShaderLocation(shader, "tanHalfFov");
        _locTop = Raylib.GetShaderLocation(shader, "skyTop");
        _locHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        _locBottom = Raylib.GetShaderLocation(shader, "skyBottom");

        _quad = new Raylib_cs.Mesh(4, 2);
        _quad.AllocVertices();
        _quad.AllocIndices();
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        corners.AsSpan().CopyTo(_quad.VerticesAs<Vector3>());
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        indices.AsSpan().CopyTo(_quad.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _quad, false);
    }

    public void Draw(Sky sky, Quaternion cameraRotation, float fovYDegrees, float aspect)
    {
        var shader = _material.Shader;
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        Raylib.SetShaderValue(shader, _locRight, Vector3.Transform(Vector3.UnitX, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locUp, Vector3.Transform(Vector3.UnitY, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locForward, Vector3.Transform(Vector3.UnitZ, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locTanHalf, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _locTop, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locHorizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locBottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_quad, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Rgb(Emberlap.Platform.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadMaterial(_material);
    }
}

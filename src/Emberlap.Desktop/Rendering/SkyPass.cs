using System.Numerics;
using Emberlap.Platform.Rendering;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>Fills the frame with the scene's gradient sky as seen in the camera's view direction.</summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locResolution, _locRight, _locUp, _locForward, _locTanHalf, _locTop, _locHorizon, _locBottom;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _locResolution = Raylib.GetShaderLocation(_shader, "resolution");
        _locRight = Raylib.GetShaderLocation(_shader, "cameraRight");
        _locUp = Raylib.GetShaderLocation(_shader, "cameraUp");
        _locForward = Raylib.GetShaderLocation(_shader, "cameraForward");
        _locTanHalf = Raylib.GetShaderLocation(_shader, "tanHalfFov");
        _locTop = Raylib.GetShaderLocation(_shader, "skyTop");
        _locHorizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
        _locBottom = Raylib.GetShaderLocation(_shader, "skyBottom");
    }

    public void Draw(Sky sky, Quaternion cameraRotation, float fovYDegrees, float aspect, int width, int height)
    {
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        Raylib.SetShaderValue(_shader, _locResolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locRight, Vector3.Transform(Vector3.UnitX, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locUp, Vector3.Transform(Vector3.UnitY, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locForward, Vector3.Transform(Vector3.UnitZ, cameraRotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locTanHalf, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locTop, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locHorizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locBottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(Emberlap.Platform.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(_shader);
}

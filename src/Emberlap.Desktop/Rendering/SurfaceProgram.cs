using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;
using SceneMaterial = Emberlap.Platform.Rendering.Material;

namespace Emberlap.Desktop.Rendering;

/// <summary>A program that draws the scene's surfaces, with the uniforms a material and the light set on it.</summary>
internal sealed class SurfaceProgram : IDisposable
{
    private readonly int _locBaseColor, _locUseVertexColors, _locLit, _locAmbient, _locSun, _locSunColor;

    public SurfaceProgram(string vertex, string fragment)
    {
        Program = new ShaderProgram(vertex, fragment);
        _locBaseColor = Program.Location("baseColor");
        _locUseVertexColors = Program.Location("useVertexColors");
        _locLit = Program.Location("lit");
        _locAmbient = Program.Location("ambient");
        _locSun = Program.Location("sunDirection");
        _locSunColor = Program.Location("sunColor");
    }

    public ShaderProgram Program { get; }

    public void SetLight(Color ambient, Vector3 sunDirection, Vector3 sunColor)
    {
        Program.Set(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        Program.Set(_locSun, sunDirection);
        Program.Set(_locSunColor, sunColor);
    }

    public void SetSurface(SceneMaterial material)
    {
        var c = material.Color;
        Program.Set(_locBaseColor, new Vector4(c.R, c.G, c.B, c.A));
        // A transparent surface takes its alpha from the vertex colours (fading skid marks).
        bool vertexColors = material.UseVertexColors || material.Mode == ShadingMode.Transparent;
        Program.Set(_locUseVertexColors, vertexColors ? 1f : 0f);
        Program.Set(_locLit, material.Mode == ShadingMode.Lit ? 1f : 0f);
    }

    public void Dispose() => Program.Dispose();
}

using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;
using SceneMaterial = Emberlap.Platform.Rendering.Material;

namespace Emberlap.Desktop.Rendering;

/// <summary>A program that draws the scene's surfaces, with the uniforms a material and the light set on it.</summary>
internal sealed class SurfaceProgram : IDisposable
{
    private readonly int _locBaseColor, _locUseVertexColors, _locLit, _locAmbient, _locSun, _locSunColor;
    // The surface uniforms as last set: a program keeps its uniforms, and most surfaces share one material.
    private Vector4 _baseColor = new(float.NaN);
    private float _useVertexColors = float.NaN, _lit = float.NaN;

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
        var baseColor = new Vector4(c.R, c.G, c.B, c.A);
        if (baseColor != _baseColor) Program.Set(_locBaseColor, _baseColor = baseColor);
        // A transparent surface takes its alpha from the vertex colours (fading skid marks).
        float useVertexColors = material.UseVertexColors || material.Mode == ShadingMode.Transparent ? 1f : 0f;
        if (useVertexColors != _useVertexColors) Program.Set(_locUseVertexColors, _useVertexColors = useVertexColors);
        float lit = material.Mode == ShadingMode.Lit ? 1f : 0f;
        if (lit != _lit) Program.Set(_locLit, _lit = lit);
    }

    public void Dispose() => Program.Dispose();
}

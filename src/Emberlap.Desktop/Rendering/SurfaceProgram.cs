using System.Numerics;

namespace Emberlap.Desktop.Rendering;

/// <summary>A program that draws the scene's surfaces, with the uniforms a surface and the light set on it.</summary>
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

    public void SetLight(Vector3 ambient, Vector3 sunDirection, Vector3 sunColor)
    {
        Program.Set(_locAmbient, ambient);
        Program.Set(_locSun, sunDirection);
        Program.Set(_locSunColor, sunColor);
    }

    /// <param name="useVertexColors">1 to tint by the vertex colours (a transparent surface takes its alpha from them), else 0.</param>
    /// <param name="lit">1 to light the surface by the ambient light and the sun, else 0.</param>
    public void SetSurface(Vector4 baseColor, float useVertexColors, float lit)
    {
        if (baseColor != _baseColor) Program.Set(_locBaseColor, _baseColor = baseColor);
        if (useVertexColors != _useVertexColors) Program.Set(_locUseVertexColors, _useVertexColors = useVertexColors);
        if (lit != _lit) Program.Set(_locLit, _lit = lit);
    }

    public void Dispose() => Program.Dispose();
}

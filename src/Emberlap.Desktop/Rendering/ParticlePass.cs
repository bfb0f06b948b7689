using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws particles (tyre smoke) as soft round quads turned to the camera, each in its colour (their fading
/// is in its alpha). Drawn with the transparent surfaces: depth tested, not written.
/// </summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly Texture2D _puff;

    public ParticlePass()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    /// <summary>Draws the quads; the scene's matrices must be set and the blend mode be alpha.</summary>
    public void Draw(List<ParticleQuad> quads)
    {
        if (quads.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            Rlgl.Color4f(q.Color.X, q.Color.Y, q.Color.Z, q.Color.W);
            Corner(q.A, 0, 1);
            Corner(q.B, 1, 1);
            Corner(q.C, 1, 0);
            Corner(q.D, 0, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_puff);
}

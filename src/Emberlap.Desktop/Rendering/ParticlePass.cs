using System.Numerics;
using Emberlap.Platform.Rendering;
using Raylib_cs;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Draws particle effects (tyre smoke) as soft round quads turned to the camera, fading out over their
/// lifetime and growing as the effect says. Drawn with the transparent surfaces: depth tested, not written.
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

    /// <summary>Quads drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every live particle; the scene's matrices must be set and the blend mode be alpha.</summary>
    public void Draw(List<ParticleEffect> effects, Quaternion cameraRotation)
    {
        Drawn = 0;
        if (effects.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            var c = effect.StartColor;
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!p.Alive || p.Lifetime <= 0) continue;
                float fade = 1f - p.Age / p.Lifetime;
                Rlgl.Color4f(c.R, c.G, c.B, c.A * fade);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
                Drawn++;
            }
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

/*
 * Works out the camera's right and up axes once, then spans a square along them around each live
 * particle; SceneRenderer fills the frame's list this way and ParticlePass draws it.
 */
using System.Numerics;
using Emberlap.Desktop.Rendering.Capture;
using Emberlap.Platform.Rendering;

namespace Emberlap.Desktop.Rendering;

/// <summary>The live particles of the scene's effects as quads turned to the camera, fading over their lifetime.</summary>
internal static class ParticleQuads
{
    /// <summary>
    /// Appends to the list without clearing it, in effect order and not sorted by distance.
    /// </summary>
    public static void Collect(List<ParticleEffect> effects, Quaternion cameraRotation, List<ParticleQuad> into)
    {
        if (effects.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            var c = effect.StartColor;
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // A lifetime of zero would break the division below.
                if (!p.Alive || p.Lifetime <= 0) continue;
                // Age 0.5 of lifetime 2 gives 0.75, which scales the start colour's alpha.
                float fade = 1f - p.Age / p.Lifetime;
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                // Corners run around the square from lower left, the order ParticlePass gives
                // texture coordinates in.
                into.Add(new ParticleQuad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, new Vector4(c.R, c.G, c.B, c.A * fade)));
            }
        }
    }
}

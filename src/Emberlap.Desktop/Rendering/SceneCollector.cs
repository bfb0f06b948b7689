using System.Numerics;
using Emberlap.Platform.Rendering;
using SceneCamera = Emberlap.Platform.Rendering.Camera;

namespace Emberlap.Desktop.Rendering;

/// <summary>
/// Walks the active part of the scene once per frame and picks out the camera to draw with and the
/// mesh renderers and particle effects to draw. The lists are reused, so a steady frame allocates nothing here.
/// </summary>
internal sealed class SceneCollector
{
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _sorted = new();
    private readonly List<ParticleEffect> _particles = new();

    public SceneCamera? Camera { get; private set; }
    public List<MeshRenderer> Opaque => _opaque;
    public List<MeshRenderer> Transparent => _transparent;

    /// <summary>Particle effects on active objects (playing or with particles still fading).</summary>
    public List<ParticleEffect> Particles => _particles;

    public void Collect(Scene scene)
    {
        Camera = null;
        _opaque.Clear();
        _transparent.Clear();
        _particles.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SceneCamera camera when camera.Enabled:
                    if (Camera == null || camera.Depth > Camera.Depth) Camera = camera;
                    break;
                case MeshRenderer renderer when renderer.Enabled && renderer.Mesh is { IndexCount: > 0 } && renderer.Material != null:
                    (renderer.Material.Mode == ShadingMode.Transparent ? _transparent : _opaque).Add(renderer);
                    break;
                case ParticleEffect effect when effect.Enabled:
                    _particles.Add(effect);
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    /// <summary>Orders the transparent renderers farthest from the eye first, so nearer surfaces blend over farther ones.</summary>
    public void SortTransparent(Vector3 eye)
    {
        if (_transparent.Count < 2) return;
        _sorted.Clear();
        foreach (var r in _transparent) _sorted.Add((Vector3.DistanceSquared(r.Transform.Position, eye), r));
        _sorted.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        _transparent.Clear();
        foreach (var (_, r) in _sorted) _transparent.Add(r);
    }
}

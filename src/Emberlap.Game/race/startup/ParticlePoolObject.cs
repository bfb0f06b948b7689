/*
 * Awake silences the effect, Play restarts it and schedules Release, and Release hands the object
 * back to ObjectPoolManager.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Startup;

/// <summary>A pooled particle effect: plays once, then returns itself to the pool named after its object.</summary>
public sealed class ParticlePoolObject : Component
{
    private ParticleEffect? _effect;

    protected override void Awake()
    {
        _effect = GameObject.GetComponent<ParticleEffect>();
        if (_effect != null) _effect.PlayOnAwake = false;
        ParticleEffect.SetPlayingInChildren(GameObject, false);
        ClearInChildren(GameObject);
    }

    public void Play()
    {
        // Stopping and clearing first removes particles left from the previous use of this pooled
        // object.
        ParticleEffect.SetPlayingInChildren(GameObject, false);
        ClearInChildren(GameObject);
        ParticleEffect.SetPlayingInChildren(GameObject, true);
        // The wait is the duration of the effect on this object, not of its children; without one
        // it is 0.
        Invoke(nameof(Release), _effect?.Duration ?? 0f);
    }

    public void Release() => ObjectPoolManager.instance?.Release(GameObject.Name, GameObject);

    private static void ClearInChildren(GameObject root)
    {
        foreach (var c in root.Components)
        {
            if (c is ParticleEffect p) p.Clear();
        }
        foreach (var child in root.Transform.Children) ClearInChildren(child.GameObject);
    }
}

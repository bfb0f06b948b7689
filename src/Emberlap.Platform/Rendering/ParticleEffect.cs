namespace Emberlap.Platform.Rendering;

/// <summary>
/// A particle effect (tyre smoke): while playing it emits <see cref="EmissionRate"/> particles a second
/// (in game time) at its current world position, each rising along the effect's up direction at
/// <see cref="StartSpeed"/> and growing from <see cref="StartSize"/> to <see cref="EndSize"/> over its
/// lifetime. Particles are world-space, so a moving emitter leaves a trail. They live in a fixed ring of
/// <see cref="Capacity"/> slots, the oldest overwritten first, so a playing effect allocates nothing.
/// Without <see cref="Loop"/> emission stops after <see cref="Duration"/>. The window's renderer draws the
/// live <see cref="Particles"/> as soft camera-facing quads in <see cref="StartColor"/>, fading out with age;
/// a headless run only moves them.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public System.Numerics.Vector3 Position;
        public System.Numerics.Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public bool Alive;
    }

    private Particle[] _particles = new Particle[64];
    private float _emitCarry;
    private float _playTime;
    private int _next;

    /// <summary>Seconds one cycle of the effect lasts (its main duration).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float EmissionRate { get; set; } = 30f;
    public float StartLifetime { get; set; } = 0.8f;
    public float StartSize { get; set; } = 0.6f;
    public float EndSize { get; set; } = 1.6f;
    public float StartSpeed { get; set; } = 1.0f;
    public Color StartColor { get; set; } = new(0.9f, 0.9f, 0.9f, 0.6f);
    public bool IsPlaying { get; private set; }

    /// <summary>Most particles alive at once.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set => _particles = new Particle[Math.Max(1, value)];
    }

    public ReadOnlySpan<Particle> Particles => _particles;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
    }

    /// <summary>Stops emitting; particles already out fade on.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
    }

    /// <summary>Plays or stops this effect and every effect below it.</summary>
    public static void SetPlayingInChildren(GameObject root, bool play)
    {
        foreach (var c in root.Components)
        {
            if (c is ParticleEffect p) { if (play) p.Play(); else p.Stop(); }
        }
        foreach (var child in root.Transform.Children) SetPlayingInChildren(child.GameObject, play);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying)
        {
            _playTime += dt;
            if (!Loop && _playTime >= Duration) IsPlaying = false;
            _emitCarry += EmissionRate * dt;
            var origin = Transform.Position;
            var up = Transform.Up;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                ref var p = ref _particles[_next];
                _next = (_next + 1) % _particles.Length;
                p.Alive = true;
                p.Age = 0;
                p.Lifetime = StartLifetime;
                p.Size = StartSize;
                p.Position = origin;
                p.Velocity = up * StartSpeed;
            }
        }
        else
        {
            _emitCarry = 0;
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime) { p.Alive = false; continue; }
            p.Position += p.Velocity * dt;
            p.Size = StartSize + (EndSize - StartSize) * (p.Age / p.Lifetime);
        }
    }
}

namespace Emberlap.Platform.Audio;

/// <summary>
/// Describes a sound: its clip, loop, pitch and volume, and whether it is playing. The source makes no
/// sound itself. It keeps its own play cursor in unscaled time, sped up or slowed by the pitch, so a
/// one-shot clip ends by itself (<see cref="IsPlaying"/> turns false) whether or not anything listens; a
/// looping clip plays until stopped or until its object is switched off. The window's audio player plays
/// every playing source and follows its pitch, volume and restarts; a headless run only describes.
/// </summary>
public sealed class AudioSource : Component
{
    private float _pitch = 1f;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? value : 1f;
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Seconds of the clip played so far (at the clip's own rate).</summary>
    public float PlaybackTime { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Bumped at every <see cref="Play"/>, so a host can tell a restart from a sound still playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        PlaybackTime = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += Time.UnscaledDeltaTime * MathF.Abs(_pitch);
        float length = Clip.Length;
        if (PlaybackTime < length) return;
        if (Loop && length > 0) PlaybackTime %= length;
        else IsPlaying = false;
    }

    protected override void OnDisable() => IsPlaying = false;
}

namespace Emberlap.Platform.Audio;

/// <summary>
/// Plays a clip: loop, pitch, volume, play/stop. The source keeps its own play cursor in real time
/// (scaled by the pitch), so a one-shot clip stops by itself even where no audio device listens; the
/// desktop host plays what the sources describe.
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

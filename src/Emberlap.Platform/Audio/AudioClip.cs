namespace Emberlap.Platform.Audio;

/// <summary>
/// A sound as PCM samples (floats −1..1, interleaved when there is more than one channel). A clip may be
/// made before its samples are: its length is known at once, its samples come from a worker (see
/// <see cref="Synthesised"/>), and <see cref="Samples"/> waits for them. The game's logic reads the length
/// only; a player asks <see cref="IsReady"/> before it takes the samples, so no frame waits on a worker.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _pending;
    private readonly int _frames;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, sampleRate, channels)
    {
        _samples = samples;
        _frames = samples.Length / channels;
    }

    private AudioClip(string name, int sampleRate, int channels, int frames, Task<float[]> pending)
        : this(name, sampleRate, channels)
    {
        _frames = frames;
        _pending = pending;
    }

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A mono clip of <paramref name="frames"/> samples that <paramref name="synthesise"/> fills on a worker
    /// thread, started now. The filler must write exactly that many samples.
    /// </summary>
    public static AudioClip Synthesised(string name, int frames, int sampleRate, Func<float[]> synthesise)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var pending = Task.Run(() =>
        {
            var samples = synthesise();
            if (samples.Length != frames) throw new InvalidOperationException($"clip {name} was synthesised with {samples.Length} samples, not {frames}");
            return samples;
        });
        return new AudioClip(name, sampleRate, 1, frames, pending);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Whether the samples are there (reading <see cref="Samples"/> does not wait).</summary>
    public bool IsReady => _samples != null || _pending!.IsCompleted;

    /// <summary>The samples; waits for the worker of a synthesised clip that is not ready yet.</summary>
    public float[] Samples => _samples ??= _pending!.GetAwaiter().GetResult();

    public int Frames => _frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => Name;
}

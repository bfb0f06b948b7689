using Emberlap.Platform.Audio;

namespace Emberlap.Game.Race.Audio;

/// <summary>The game's sounds, synthesised once: an engine hum, a tyre squeal and a few short music loops.</summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    private static readonly Lazy<AudioClip> Engine = new(() => Make("CarEngine", 1f, t =>
    {
        // A low sawtooth with a little wobble; the source's pitch follows the speed.
        double f = 90 + 4 * Math.Sin(2 * Math.PI * 3 * t);
        double saw = 2 * (t * f - Math.Floor(t * f + 0.5));
        return 0.25 * saw + 0.1 * Math.Sin(2 * Math.PI * 45 * t);
    }));

    private static readonly Lazy<AudioClip> Squeal = new(() =>
    {
        var noise = new Random(7);
        double low = 0;
        return Make("SkidEffect", 1f, t =>
        {
            low += (noise.NextDouble() * 2 - 1 - low) * 0.35;
            return 0.2 * low + 0.12 * Math.Sin(2 * Math.PI * (1150 + 60 * Math.Sin(2 * Math.PI * 7 * t)) * t);
        });
    });

    private static readonly Lazy<AudioClip[]> Music = new(() =>
    [
        Tune("Music_Morning", [0, 4, 7, 12, 7, 4, 2, 5, 9, 12, 9, 5], 220, 150),
        Tune("Music_Dusk", [0, 3, 7, 10, 7, 3, 5, 8, 12, 8, 5, 3], 196, 132),
        Tune("Music_Neon", [0, 7, 12, 7, 3, 10, 15, 10, 5, 12, 17, 12], 247, 168),
    ]);

    public static AudioClip EngineLoop => Engine.Value;
    public static AudioClip SkidLoop => Squeal.Value;
    public static IReadOnlyList<AudioClip> MusicTracks => Music.Value;

    /// <summary>Music is plain tones: a lower rate keeps the longer tracks small.</summary>
    public const int MUSIC_SAMPLE_RATE = 16000;

    /// <summary>Times each arpeggio repeats in a track (about 40 s of music).</summary>
    private const int TUNE_REPEATS = 16;

    private static AudioClip Make(string name, float seconds, Func<double, double> wave, int rate = SAMPLE_RATE)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Clamp(wave((double)i / rate), -1, 1);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>An arpeggio over a bass note, repeated: semitone steps from the root, at a tempo in beats a minute.</summary>
    private static AudioClip Tune(string name, int[] steps, double root, double bpm)
    {
        double beat = 60.0 / bpm / 2;
        double seconds = beat * steps.Length * TUNE_REPEATS;
        return Make(name, (float)seconds, t =>
        {
            int n = (int)(t / beat);
            double local = t - n * beat;
            double freq = root * Math.Pow(2, steps[n % steps.Length] / 12.0);
            double env = Math.Exp(-local * 6);
            double bass = root / 2 * Math.Pow(2, steps[(n / 4 * 4) % steps.Length] / 12.0);
            return 0.22 * env * Math.Sin(2 * Math.PI * freq * t) + 0.08 * Math.Sin(2 * Math.PI * bass * t);
        }, MUSIC_SAMPLE_RATE);
    }
}

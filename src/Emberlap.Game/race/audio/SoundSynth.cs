using Emberlap.Platform.Audio;

namespace Emberlap.Game.Race.Audio;

/// <summary>
/// The game's sounds, synthesised once: an engine hum, a tyre squeal and three music tracks. Loops are
/// built so that their end meets their start (whole cycles of every partial), so they repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    /// <summary>The engine's fundamental at pitch 1; the source's pitch (0.3 … 2.6) moves it from about 33 to 290 Hz.</summary>
    public const double ENGINE_HZ = 110;

    private static readonly Lazy<AudioClip> Engine = new(() =>
    {
        // Phase is integrated so the slow wobble bends the note instead of smearing it; 110 Hz, 55 Hz and the
        // 3 Hz wobble all fit a whole number of cycles into the one-second loop.
        double phase = 0;
        return Make("CarEngine", 1f, t =>
        {
            double f = ENGINE_HZ * (1 + 0.015 * Math.Sin(2 * Math.PI * 3 * t));
            phase += f / SAMPLE_RATE;
            double p = phase - Math.Floor(phase);
            // A falling saw: its fundamental is in phase with the sine body, so the two add up.
            double saw = 1 - 2 * p;
            double body = Math.Sin(2 * Math.PI * phase);
            double rumble = Math.Sin(2 * Math.PI * ENGINE_HZ / 2 * t);
            return 0.16 * saw + 0.22 * body + 0.12 * rumble;
        });
    });

    private static readonly Lazy<AudioClip> Squeal = new(() =>
    {
        var noise = new Random(7);
        double low = 0;
        return Make("SkidEffect", 1f, t =>
        {
            low += (noise.NextDouble() * 2 - 1 - low) * 0.35;
            // 1150 Hz with a 7 Hz vibrato whose phase is integrated: a whole number of cycles a second.
            double tone = Math.Sin(2 * Math.PI * (1150 * t - 60 / (2 * Math.PI * 7) * Math.Cos(2 * Math.PI * 7 * t)));
            return 0.2 * low + 0.12 * tone;
        });
    });

    private static readonly Lazy<AudioClip[]> Music = new(() =>
    [
        // Chords as semitones above the root of the key, four bars each, one chord a bar.
        Tune("Music_Morning", 220, 112, [[0, 4, 7], [-3, 0, 4], [5, 9, 12], [7, 11, 14]]),
        Tune("Music_Dusk", 196, 96, [[0, 3, 7], [-4, -1, 3], [-7, -3, 0], [-2, 2, 5]]),
        Tune("Music_Neon", 247, 124, [[0, 4, 7], [7, 11, 14], [-3, 0, 4], [5, 9, 12]]),
    ]);

    public static AudioClip EngineLoop => Engine.Value;
    public static AudioClip SkidLoop => Squeal.Value;
    public static IReadOnlyList<AudioClip> MusicTracks => Music.Value;

    /// <summary>Music is soft tones: a lower rate keeps the longer tracks small.</summary>
    public const int MUSIC_SAMPLE_RATE = 16000;

    /// <summary>Times each four-bar progression repeats in a track (about 35–40 s of music).</summary>
    private const int TUNE_REPEATS = 5;

    private static AudioClip Make(string name, float seconds, Func<double, double> wave, int rate = SAMPLE_RATE) =>
        new(name, Samples(seconds, wave, rate), rate);

    private static float[] Samples(float seconds, Func<double, double> wave, int rate)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Clamp(wave((double)i / rate), -1, 1);
        return samples;
    }

    /// <summary>
    /// A calm loop over a chord progression: a plucked arpeggio in eighths, a soft pad of the chord, a bass
    /// on the root and a light kick on each beat. <paramref name="bpm"/> is beats a minute, four beats a bar.
    /// The tracks are long (most of start-up's work when made on the main thread), so each is synthesised on
    /// a worker of its own while the title comes up; the music starts once its track is ready.
    /// </summary>
    private static AudioClip Tune(string name, double root, double bpm, int[][] chords)
    {
        double beat = 60.0 / bpm;
        double bar = beat * 4;
        double seconds = bar * chords.Length * TUNE_REPEATS;
        int frames = (int)((float)seconds * MUSIC_SAMPLE_RATE);
        return AudioClip.Synthesised(name, frames, MUSIC_SAMPLE_RATE, () => Samples((float)seconds, TuneWave(bar, beat, seconds, root, chords), MUSIC_SAMPLE_RATE));
    }

    private static Func<double, double> TuneWave(double bar, double beat, double seconds, double root, int[][] chords)
    {
        int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
        double Note(int semitones) => root * Math.Pow(2, semitones / 12.0);
        return t =>
        {
            int barIndex = (int)(t / bar);
            var chord = chords[barIndex % chords.Length];
            double inBar = t - barIndex * bar;
            double fadeEdges = Math.Min(1, Math.Min(t, seconds - t) / 1.5);

            int eighth = (int)(inBar / (beat / 2));
            double sinceNote = inBar - eighth * beat / 2;
            double lead = Note(chord[pattern[eighth % pattern.Length]] + 12);
            double pluck = Math.Exp(-sinceNote * 5) * Math.Min(1, sinceNote * 200);
            double arp = pluck * (Math.Sin(2 * Math.PI * lead * t) + 0.25 * Math.Sin(4 * Math.PI * lead * t));

            double padEnv = 0.6 + 0.4 * Math.Sin(Math.PI * inBar / bar);
            double pad = 0;
            foreach (int s in chord) pad += Math.Sin(2 * Math.PI * Note(s) * t);
            pad *= padEnv / chord.Length;

            double bass = Math.Sin(2 * Math.PI * Note(chord[0] - 12) * t) * (0.7 + 0.3 * Math.Exp(-(inBar % beat) * 4));

            double sinceBeat = inBar % beat;
            double kick = Math.Sin(2 * Math.PI * (50 * sinceBeat + 35 * (1 - Math.Exp(-sinceBeat * 30)))) * Math.Exp(-sinceBeat * 18);

            return fadeEdges * (0.16 * arp + 0.10 * pad + 0.12 * bass + 0.18 * kick);
        };
    }
}

/*
 * Drives SceneAudio against real scenes and checks the voices it creates, starts, changes and
 * disposes. Tests set up audio sources, call Follow once per pretended frame, and read the effect
 * from a RecordingOutput that keeps each RecordingVoice it hands out. Nothing reaches the output
 * between Follow calls, so a change to a source has to be followed before it can be asserted. The
 * remaining tests cover the WAV encoder, clips synthesised in the background and the engine loop's
 * waveform.
 */
using System.Buffers.Binary;
using Emberlap.Desktop.Audio;
using Emberlap.Game.Race.Audio;
using Emberlap.Platform;
using Emberlap.Platform.Audio;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Desktop.Tests.Audio;

/// <summary>What the window's sound follower asks of the sound card, seen through a recording output (no device needed).</summary>
public class SceneAudioTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Voices stay listed after they are disposed, so a test can still inspect one that was let
        /// go.
        /// </summary>
        public readonly List<RecordingVoice> Voices = new();
        public bool Disposed;

        public IVoice? CreateVoice(AudioClip clip, bool loop)
        {
            var voice = new RecordingVoice(clip, loop);
            Voices.Add(voice);
            return voice;
        }

        /// <summary>
        /// Takes the newest voice of that clip, since one clip can be given a second voice after
        /// its first was disposed. It throws when the clip has had no voice.
        /// </summary>
        public RecordingVoice Of(string clip) => Voices.Last(v => v.Clip.Name == clip);

        public void Dispose() => Disposed = true;
    }

    private sealed class RecordingVoice(AudioClip clip, bool loop) : IVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        /// <summary>
        /// Counts Play calls rather than noting that one happened, which is how a restart is told
        /// apart from a voice that simply goes on playing.
        /// </summary>
        public int Starts;
        public bool Playing;
        public bool Disposed;
        public float Pitch = 1;
        public float Volume = 1;

        public void Play() { Starts++; Playing = true; }
        public void Stop() => Playing = false;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void SetVolume(float volume) => Volume = volume;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// A silent clip at 100 samples a second, so the default of 1 second holds 100 samples. Only
    /// its name and length matter to these tests.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 100)], 100);

    [Fact]
    public void A_source_is_heard_while_it_plays_restarts_on_play_and_falls_silent_when_stopped_switched_off_or_destroyed()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var go = scene.CreateGameObject("Engine");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone("hum");
        source.Loop = true;
        var output = new RecordingOutput();
        var audio = new SceneAudio(output);

        // The voice is ready before the source first plays (opening a stream mid-race held up the mixing), but silent.
        audio.Follow(scene);
        Assert.False(Assert.Single(output.Voices).Playing);

        source.Play();
        source.Pitch = 1.7f;
        source.Volume = 0.5f;
        audio.Follow(scene);
        // The second Follow without a new Play must leave the voice running: Starts is still 1
        // below, where a follower that started it each frame would give 2.
        audio.Follow(scene);
        var voice = output.Of("hum");
        Assert.True(voice.Loop);
        Assert.Equal((1, true, 1.7f, 0.5f), (voice.Starts, voice.Playing, voice.Pitch, voice.Volume));
        Assert.Equal(1, audio.PlayingVoices);

        // Play on a source that is already playing is a restart, so the same voice is started a
        // second time.
        source.Play();
        audio.Follow(scene);
        Assert.Equal(2, voice.Starts);

        source.Stop();
        audio.Follow(scene);
        Assert.False(voice.Playing);
        Assert.Equal(0, audio.PlayingVoices);

        source.Play();
        audio.Follow(scene);
        // Switching the object off goes further than Stop: the voice is disposed as well as
        // silenced, so a later Play needs a new one.
        go.SetActive(false);
        audio.Follow(scene);
        Assert.False(voice.Playing);
        Assert.True(voice.Disposed);

        go.SetActive(true);
        source.Play();
        audio.Follow(scene);
        // Of returns the latest "hum" voice, which is the one made after the object was switched
        // on again and not the disposed one held in voice.
        var again = output.Of("hum");
        Assert.True(again.Playing);
        scene.Destroy(go);
        // The tick gives the scene a frame to carry out the destroy before the follower looks at
        // it again.
        new SceneHost(scene).Tick(0.01f);
        audio.Follow(scene);
        Assert.False(again.Playing);
        Assert.True(again.Disposed);

        // The follower owns the output it was given: disposing the one disposes the other.
        audio.Dispose();
        Assert.True(output.Disposed);
    }

    [Fact]
    public void A_new_clip_on_a_playing_source_gets_a_voice_of_its_own_and_the_old_one_is_let_go()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var source = scene.CreateGameObject("Music").AddComponent<AudioSource>();
        var output = new RecordingOutput();
        var audio = new SceneAudio(output);
        source.Clip = Tone("first");
        source.Play();
        audio.Follow(scene);
        source.Clip = Tone("second");
        source.Play();
        audio.Follow(scene);
        Assert.True(output.Of("first").Disposed);
        Assert.True(output.Of("second").Playing);
        // Loop was never set on this source, so its voice is created without looping.
        Assert.False(output.Of("second").Loop);
    }

    [Fact]
    public void The_games_switches_act_at_the_next_frame_and_the_engine_follows_the_speed()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        var output = new RecordingOutput();
        var audio = new SceneAudio(output);
        // The engine needs a car, so the race is run until its player exists and then for two more
        // frames.
        w.TickUntil(() => w.Race.mPlayer != null);
        w.Tick(2);
        var sound = SoundManager.instance!;
        // The music is synthesised on workers: wait for it so its voice starts at this frame.
        foreach (var track in SoundSynth.MusicTracks) _ = track.Samples;
        audio.Follow(w.Scene);
        var engine = output.Of("CarEngine");
        Assert.True(engine.Playing);
        Assert.Contains(output.Voices, v => v.Clip.Name.StartsWith("Music_", StringComparison.Ordinal) && v.Playing);

        w.Car.kCurrentVelocity = w.Car.kMaxVelocity * 0.5f;
        w.Tick();
        audio.Follow(w.Scene);
        // At half of top speed the engine plays at 1.3 times its own pitch, compared to three
        // decimals.
        Assert.Equal(1.3f, engine.Pitch, 3);

        sound.Skid(true, _right: true);
        audio.Follow(w.Scene);
        Assert.True(output.Of("SkidEffect").Playing);

        sound.SetMusic(false);
        sound.SetSound(false);
        audio.Follow(w.Scene);
        // Music and sound have separate switches, and it takes both to be off for the engine, the
        // skid and the music to be silent together.
        Assert.DoesNotContain(output.Voices, v => v.Playing);

        sound.SetSound(true);
        audio.Follow(w.Scene);
        // This is the voice fetched before the switch-off, so switching sound off must stop the
        // engine's voice without replacing it.
        Assert.True(engine.Playing);
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_wav_image_with_its_rate_and_channels_and_samples_clamped()
    {
        // Six samples in two channels make three frames. The values cover silence, both ends of
        // the range, one beyond it, not-a-number and a half step that shows the rounding.
        var clip = new AudioClip("c", [0f, 1f, -1f, 2f, float.NaN, -0.5f], 22050, channels: 2);
        var wav = WaveFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second are the rate times two channels times two bytes a sample, 22050 * 4 =
        // 88200. The data size at offset 40 is likewise 6 * 2 = 12 bytes.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short[] samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767. The 2 is clamped to 32767, NaN
        // becomes 0, and -0.5 * 32767 = -16383.5 is rounded to -16384, not cut to -16383.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, -16384 }, samples);
    }

    [Fact]
    public void A_clip_still_being_synthesised_is_heard_from_the_first_frame_after_its_samples_are_ready()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var source = scene.CreateGameObject("Music").AddComponent<AudioSource>();
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Synthesised("tune", 300, 100, () =>
        {
            // Holds the synthesis open until the test sets the gate, so the not-ready state lasts
            // as long as the test needs it.
            gate.Wait();
            return new float[300];
        });
        source.Clip = clip;
        // The length comes from the promised 300 frames at 100 a second, so it is known while the
        // samples are still being made.
        Assert.Equal(3f, clip.Length);
        source.Play();
        var output = new RecordingOutput();
        var audio = new SceneAudio(output);

        // Follow must not read the samples of an unready clip: that would wait on the gate, which
        // is only opened further down.
        audio.Follow(scene);
        Assert.False(clip.IsReady);
        Assert.Empty(output.Voices);

        gate.Set();
        // Reading Samples waits for the synthesis to end, so the next Follow is sure to find the
        // clip ready.
        Assert.Equal(300, clip.Samples.Length);
        audio.Follow(scene);
        // The Play asked for before the clip was ready is not lost, and it starts the voice just
        // once.
        Assert.Equal((1, true), (output.Of("tune").Starts, output.Of("tune").Playing));
    }

    [Fact]
    public void A_synthesiser_that_writes_a_length_other_than_its_clip_promised_is_an_error_when_the_samples_are_read()
    {
        var clip = AudioClip.Synthesised("short", 300, 100, () => new float[299]);
        // Frames still reports the promised 300. The missing sample is only noticed when Samples
        // is read.
        Assert.Equal(300, clip.Frames);
        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("short", error.Message);
    }

    [Fact]
    public void The_engine_loop_hums_at_its_fundamental_and_meets_its_own_start_without_a_click()
    {
        var clip = SoundSynth.EngineLoop;
        var s = clip.Samples;
        // The strongest of a few candidate frequencies is the fundamental the pitch is scaled from.
        double Power(double hz)
        {
            // Correlating with both a cosine and a sine makes the result independent of the phase
            // at which the wave starts.
            double re = 0, im = 0;
            for (int i = 0; i < s.Length; i++)
            {
                // The index divided by the rate is the time in seconds, which holds as long as the
                // loop has one channel.
                double a = 2 * Math.PI * hz * i / clip.SampleRate;
                re += s[i] * Math.Cos(a);
                im += s[i] * Math.Sin(a);
            }
            // The sum is left unscaled because the candidates are all measured over the same
            // samples and only compared with each other.
            return re * re + im * im;
        }
        double[] candidates = [55, 80, SoundSynth.ENGINE_HZ, 165, 220, 330];
        Assert.Equal(SoundSynth.ENGINE_HZ, candidates.MaxBy(Power));
        // The jump from the last sample to the first is no larger than an ordinary step inside the loop.
        double largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep * 1.01, $"seam {Math.Abs(s[0] - s[^1])} vs step {largestStep}");
    }
}

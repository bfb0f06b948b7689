using System.Runtime.InteropServices;
using Emberlap.Platform.Audio;
using Raylib_cs;

namespace Emberlap.Desktop.Audio;

/// <summary>
/// raylib's audio device. Each voice is a music stream decoded from the clip's WAV image, which loops
/// without a gap and takes a pitch; a <see cref="StreamFeeder"/> refills the streams from its own thread,
/// and every call on a stream takes the feeder's lock. The images live in native memory for as long as the
/// output: the decoder reads them while it plays.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames in each of a stream's two buffers: 0.37 s of a clip at 44.1 kHz, 0.14 s at the engine's highest
    /// pitch (2.6). raylib's own size, the device's period, lasted a few milliseconds at a high pitch; on a
    /// loaded machine the feeder's thread itself waits up to a tenth of a second for a core now and then,
    /// and these buffers bridge that. Pitch and volume act where the device mixes, a sound starts with its
    /// buffers filled and stops at once, so a larger buffer delays nothing.
    /// </summary>
    public const int STREAM_BUFFER_FRAMES = 16384;

    private readonly Dictionary<AudioClip, (IntPtr Data, int Size)> _images = new();
    private readonly StreamFeeder _feeder;
    private bool _open;

    private RaylibAudioOutput(ILog? log)
    {
        _open = true;
        _feeder = new StreamFeeder(log);
    }

    /// <summary>Opens the default device; null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(ILog? log = null)
    {
        bool ready;
        // raylib prints its warnings on stdout, which carries only what the command prints for the user:
        // a missing device is told by the caller's one information line instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietNativeErrors.Begin())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready) return null;
        Raylib.SetAudioStreamBufferSizeDefault(STREAM_BUFFER_FRAMES);
        return new RaylibAudioOutput(log);
    }

    public IVoice? CreateVoice(AudioClip clip, bool loop)
    {
        if (!_open || clip.Samples.Length == 0) return null;
        if (!_images.TryGetValue(clip, out var image))
        {
            int size = WaveFile.SizeOf(clip);
            var data = (IntPtr)NativeMemory.Alloc((nuint)size);
            WaveFile.Write(clip, new Span<byte>((void*)data, size));
            image = (data, size);
            _images[clip] = image;
        }
        fixed (byte* type = ".wav\0"u8)
        {
            Music music;
            lock (_feeder.Gate) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)image.Data, image.Size);
            if (!Raylib.IsMusicValid(music)) return null;
            music.Looping = loop;
            var voice = new Voice(music, _feeder);
            _feeder.Add(voice);
            return voice;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _feeder.Dispose();
        Raylib.CloseAudioDevice();
        foreach (var (data, _) in _images.Values) NativeMemory.Free((void*)data);
        _images.Clear();
    }

    private sealed class Voice(Music music, StreamFeeder feeder) : IVoice, IFedStream
    {
        private bool _loaded = true;
        private bool _playing;

        public void Play()
        {
            lock (feeder.Gate)
            {
                Raylib.StopMusicStream(music);
                Raylib.PlayMusicStream(music);
                // Filled at once, so the sound starts without waiting for the feeder's next round.
                Raylib.UpdateMusicStream(music);
                _playing = true;
            }
        }

        public void Stop()
        {
            lock (feeder.Gate)
            {
                Raylib.StopMusicStream(music);
                _playing = false;
            }
        }

        public void SetPitch(float pitch)
        {
            lock (feeder.Gate) Raylib.SetMusicPitch(music, pitch);
        }

        public void SetVolume(float volume)
        {
            lock (feeder.Gate) Raylib.SetMusicVolume(music, volume);
        }

        public void Refill()
        {
            if (_playing) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            feeder.Remove(this);
            lock (feeder.Gate)
            {
                if (!_loaded) return;
                _loaded = false;
                _playing = false;
                Raylib.UnloadMusicStream(music);
            }
        }
    }
}

using System.Runtime.InteropServices;
using Emberlap.Platform.Audio;
using Raylib_cs;

namespace Emberlap.Desktop.Audio;

/// <summary>
/// raylib's audio device. Each voice is a music stream decoded from the clip's WAV image, which loops
/// without a gap and takes a pitch. The images live in native memory for as long as the output: the
/// decoder reads them while it plays.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, (IntPtr Data, int Size)> _images = new();
    private bool _open;

    private RaylibAudioOutput() => _open = true;

    /// <summary>Opens the default device; null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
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
        return ready ? new RaylibAudioOutput() : null;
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
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)image.Data, image.Size);
            if (!Raylib.IsMusicValid(music)) return null;
            music.Looping = loop;
            return new Voice(music);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseAudioDevice();
        foreach (var (data, _) in _images.Values) NativeMemory.Free((void*)data);
        _images.Clear();
    }

    private sealed class Voice(Music music) : IVoice
    {
        private bool _loaded = true;

        public void Play()
        {
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public void Stop() => Raylib.StopMusicStream(music);
        public void SetPitch(float pitch) => Raylib.SetMusicPitch(music, pitch);
        public void SetVolume(float volume) => Raylib.SetMusicVolume(music, volume);
        public void Feed() => Raylib.UpdateMusicStream(music);

        public void Dispose()
        {
            if (!_loaded) return;
            _loaded = false;
            Raylib.UnloadMusicStream(music);
        }
    }
}

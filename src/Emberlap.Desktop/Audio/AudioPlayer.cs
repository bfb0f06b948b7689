namespace Emberlap.Desktop.Audio;

/// <summary>
/// The window's sound: opens the audio device and follows the scene's sources after every tick. A machine
/// without a device (a server, CI) is not an error: one information line, and the game plays silently.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    public const string NoDeviceLine = "audio: no audio device; the game plays without sound";

    private readonly SceneAudio? _audio;

    private AudioPlayer(SceneAudio? audio) => _audio = audio;

    public bool HasDevice => _audio != null;

    public static AudioPlayer Open(ILog log)
    {
        var output = RaylibAudioOutput.TryOpen(log);
        if (output == null)
        {
            log.Info(NoDeviceLine);
            return new AudioPlayer(null);
        }
        return new AudioPlayer(new SceneAudio(output));
    }

    public void Follow(Scene scene) => _audio?.Follow(scene);

    public void Dispose() => _audio?.Dispose();
}

using Emberlap.Platform.Audio;

namespace Emberlap.Desktop.Audio;

/// <summary>
/// What the scene's sound follower needs from a sound card: a voice per playing source that can be
/// started, stopped and retuned; the output keeps its voices fed itself, whatever the game's frames do.
/// The window uses raylib's device; tests use a recording fake.
/// </summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Makes a voice for a clip; null when the clip cannot be played (the source stays silent).</summary>
    IVoice? CreateVoice(AudioClip clip, bool loop);
}

/// <summary>One sound being played (or ready to play) by the output.</summary>
internal interface IVoice : IDisposable
{
    void Play();
    void Stop();
    void SetPitch(float pitch);
    void SetVolume(float volume);
}

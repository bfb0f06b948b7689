using Emberlap.Platform.Audio;

namespace Emberlap.Desktop.Audio;

/// <summary>
/// Plays what a scene's audio sources describe: once a frame it finds every source, starts a voice when a
/// source starts (or restarts, or changes its clip), stops it when the source stops, and keeps its pitch
/// and volume in step. Sources on inactive objects and destroyed ones fall silent. The walk reuses its
/// lists, so a steady frame allocates nothing; a voice is made only when a source takes a new clip (once that
/// clip's samples are ready), whether or not it plays yet. The output keeps the voices fed itself.
/// </summary>
internal sealed class SceneAudio : IDisposable
{
    private sealed class Track
    {
        public AudioClip? Clip;
        public bool Loop;
        public IVoice? Voice;
        public int PlayCount = -1;
        public bool Playing;
        public long SeenFrame;
    }

    private readonly IAudioOutput _output;
    private readonly Dictionary<AudioSource, Track> _tracks = new();
    private readonly List<AudioSource> _gone = new();
    private long _frame;

    public SceneAudio(IAudioOutput output) => _output = output;

    /// <summary>Sources that have a voice playing now.</summary>
    public int PlayingVoices { get; private set; }

    public void Follow(Scene scene)
    {
        _frame++;
        PlayingVoices = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        foreach (var (source, track) in _tracks)
        {
            if (track.SeenFrame != _frame) _gone.Add(source);
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            var track = _tracks[_gone[i]];
            track.Voice?.Stop();
            track.Voice?.Dispose();
            _tracks.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSource source && source.Enabled) Apply(source);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    private void Apply(AudioSource source)
    {
        if (!_tracks.TryGetValue(source, out var track))
        {
            track = new Track();
            _tracks[source] = track;
        }
        track.SeenFrame = _frame;
        // A source's voice is made as soon as its clip is ready, played or not: the skid's first squeal in a
        // race then opens no stream (which holds up the device's mixing for a moment).
        if (source.Clip != null && (!ReferenceEquals(track.Clip, source.Clip) || track.Loop != source.Loop))
        {
            // A clip still being synthesised (the music at start-up) gets its voice on a later frame.
            if (!source.Clip.IsReady) return;
            track.Voice?.Stop();
            track.Voice?.Dispose();
            track.Clip = source.Clip;
            track.Loop = source.Loop;
            track.Voice = _output.CreateVoice(source.Clip, source.Loop);
            track.Playing = false;
        }
        bool wanted = source.IsPlaying && source.Clip != null;
        if (!wanted)
        {
            if (track.Playing) track.Voice?.Stop();
            track.Playing = false;
            return;
        }
        var voice = track.Voice;
        if (voice == null) return;
        voice.SetPitch(MathF.Max(0.05f, MathF.Abs(source.Pitch)));
        voice.SetVolume(source.Volume);
        if (!track.Playing || track.PlayCount != source.PlayCount)
        {
            voice.Play();
            track.Playing = true;
            track.PlayCount = source.PlayCount;
        }
        PlayingVoices++;
    }

    public void Dispose()
    {
        foreach (var track in _tracks.Values)
        {
            track.Voice?.Stop();
            track.Voice?.Dispose();
        }
        _tracks.Clear();
        _output.Dispose();
    }
}

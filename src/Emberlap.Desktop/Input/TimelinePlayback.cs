using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Input;

/// <summary>
/// Feeds a recorded timeline to a headless host: each frame gets the recorded screen size, input and
/// frame time, and the run stops after the last recorded frame.
/// </summary>
public sealed class TimelinePlayback
{
    private readonly IReadOnlyList<TimelineFrame> _frames;
    private int _next;

    public TimelinePlayback(IReadOnlyList<TimelineFrame> frames) => _frames = frames;

    public int FrameCount => _frames.Count;

    /// <summary>Hooks the playback into <paramref name="host"/>; run it for <see cref="FrameCount"/> frames.</summary>
    public void Attach(HeadlessHost host)
    {
        host.BeforeFrame = Apply;
        host.NextFrameSeconds = () => _frames[Math.Max(0, _next - 1)].Seconds;
    }

    private void Apply(Scene scene)
    {
        if (_next >= _frames.Count) return;
        var frame = _frames[_next++];
        scene.Screen.Width = frame.Width;
        scene.Screen.Height = frame.Height;
        scene.Input.ApplyHostFrame(frame.Input);
    }
}

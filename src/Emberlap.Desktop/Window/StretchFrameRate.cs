using System.Diagnostics;

namespace Emberlap.Desktop.Window;

/// <summary>
/// The frame rate over the frames of a stretch of the game (the race), counted whether or not the window
/// honoured the game's frame cap, so a capped and an uncapped run compare the same stretch, and what those
/// frames drew on average (the bench's bare peer draws as much).
/// </summary>
internal sealed class StretchFrameRate
{
    private long _last;
    private long _ticks;

    public int Frames { get; private set; }

    public double FramesPerSecond => _ticks > 0 ? Frames * (double)Stopwatch.Frequency / _ticks : 0;

    private long _triangles, _meshes, _widgets;

    /// <summary>Triangles, mesh draws and interface widgets a frame, on average over the stretch's frames.</summary>
    public (long Triangles, long Meshes, long Widgets) AverageDrawn =>
        Frames > 0 ? (_triangles / Frames, _meshes / Frames, _widgets / Frames) : default;

    /// <summary>Called once a frame after it was shown, with whether the frame belongs to the stretch and what it drew.</summary>
    public void FrameShown(bool inStretch, int triangles, int meshes, int widgets)
    {
        long now = Stopwatch.GetTimestamp();
        if (inStretch && _last != 0)
        {
            _ticks += now - _last;
            Frames++;
            _triangles += triangles;
            _meshes += meshes;
            _widgets += widgets;
        }
        _last = inStretch ? now : 0;
    }
}

using System.Diagnostics;

namespace Emberlap.Desktop.Window;

/// <summary>
/// The frame rate over the frames of a stretch of the game (the race), counted whether or not the window
/// honoured the game's frame cap, so a capped and an uncapped run compare the same stretch.
/// </summary>
internal sealed class StretchFrameRate
{
    private long _last;
    private long _ticks;

    public int Frames { get; private set; }

    public double FramesPerSecond => _ticks > 0 ? Frames * (double)Stopwatch.Frequency / _ticks : 0;

    /// <summary>Called once a frame after it was shown, with whether the frame belongs to the stretch.</summary>
    public void FrameShown(bool inStretch)
    {
        long now = Stopwatch.GetTimestamp();
        if (inStretch && _last != 0)
        {
            _ticks += now - _last;
            Frames++;
        }
        _last = inStretch ? now : 0;
    }
}

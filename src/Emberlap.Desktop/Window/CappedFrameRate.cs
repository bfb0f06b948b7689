using System.Diagnostics;

namespace Emberlap.Desktop.Window;

/// <summary>
/// The frame rate over the frames during which the scene asked for a frame cap (a race: the title and the
/// menus leave the pace to vertical sync), counted whether or not the window honoured the cap, so a capped
/// and an uncapped run compare the same stretch of the game.
/// </summary>
internal sealed class CappedFrameRate
{
    private long _last;
    private long _ticks;

    public int Frames { get; private set; }

    public double FramesPerSecond => _ticks > 0 ? Frames * (double)Stopwatch.Frequency / _ticks : 0;

    /// <summary>Called once a frame after it was shown, with the cap the scene asks for now.</summary>
    public void FrameShown(int askedCap)
    {
        long now = Stopwatch.GetTimestamp();
        if (askedCap > 0 && _last != 0)
        {
            _ticks += now - _last;
            Frames++;
        }
        _last = askedCap > 0 ? now : 0;
    }
}

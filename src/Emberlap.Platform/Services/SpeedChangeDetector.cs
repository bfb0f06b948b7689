using System.Diagnostics;

namespace Emberlap.Platform.Services;

/// <summary>
/// Notices a tampered game speed: it compares the game's frame clock (the sum of frame times the host
/// hands the scene) with a monotonic wall clock over windows of a few seconds, and reports once when
/// they drift apart by more than the tolerance: a faster frame clock in two windows running, a slower
/// one in four (a dragged or hidden window caps frame times, so short stalls slow the frame clock
/// without any tampering). Only a windowed host, whose frames follow the wall
/// clock, should carry one: a headless run ticks far faster than real time on purpose.
/// </summary>
public sealed class SpeedChangeDetector
{
    public const double DefaultWindowSeconds = 3.0;
    public const double DefaultTolerance = 0.05;

    private readonly Func<double> _wallClock;
    private readonly double _window;
    private readonly double _tolerance;
    private readonly List<Action> _handlers = new();
    private double _windowWallStart = double.NaN;
    private double _windowFrameStart;
    private int _fastWindows;
    private int _slowWindows;

    /// <summary>Windows running with a slower frame clock before it counts as tampering.</summary>
    public const int SlowWindowsToReport = 4;

    public SpeedChangeDetector(Func<double>? wallClock = null, double windowSeconds = DefaultWindowSeconds, double tolerance = DefaultTolerance)
    {
        if (wallClock == null)
        {
            var watch = Stopwatch.StartNew();
            wallClock = () => watch.Elapsed.TotalSeconds;
        }
        _wallClock = wallClock;
        _window = windowSeconds;
        _tolerance = tolerance;
    }

    public bool Detected { get; private set; }

    /// <summary>Runs <paramref name="onDetected"/> when tampering is noticed (at once if it already was).</summary>
    public void Register(Action onDetected)
    {
        lock (_handlers)
        {
            _handlers.Add(onDetected);
            if (!Detected) return;
        }
        onDetected();
    }

    public void Unregister(Action onDetected)
    {
        lock (_handlers) _handlers.Remove(onDetected);
    }

    /// <summary>Called once a frame with the frame clock's seconds so far.</summary>
    public void Observe(double frameClockSeconds)
    {
        if (Detected) return;
        double wall = _wallClock();
        if (double.IsNaN(_windowWallStart))
        {
            StartWindow(wall, frameClockSeconds);
            return;
        }
        double wallElapsed = wall - _windowWallStart;
        if (wallElapsed < _window) return;
        double ratio = (frameClockSeconds - _windowFrameStart) / wallElapsed;
        _fastWindows = ratio > 1.0 + _tolerance ? _fastWindows + 1 : 0;
        _slowWindows = ratio < 1.0 - _tolerance ? _slowWindows + 1 : 0;
        StartWindow(wall, frameClockSeconds);
        if (_fastWindows >= 2 || _slowWindows >= SlowWindowsToReport) Report();
    }

    private void StartWindow(double wall, double frame)
    {
        _windowWallStart = wall;
        _windowFrameStart = frame;
    }

    private void Report()
    {
        Action[] handlers;
        lock (_handlers)
        {
            Detected = true;
            handlers = _handlers.ToArray();
        }
        foreach (var h in handlers) h();
    }
}

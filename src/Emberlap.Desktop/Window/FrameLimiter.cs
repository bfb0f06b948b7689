using System.Diagnostics;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Holds each frame to a target rate on the high-resolution clock: it sleeps while more than a margin is
/// left (a sleep wakes late by up to a scheduler tick, more on a loaded machine) and spins the rest, so the
/// frames come at the target and not below it. Deadlines advance by whole periods, so a frame that came a
/// little late is made up by the next ones (a loaded machine wakes a sleeper late now and then); one more
/// than <see cref="MaxPeriodsBehind"/> periods behind restarts the schedule instead of rushing frames out.
/// </summary>
internal sealed class FrameLimiter
{
    /// <summary>What is left of a frame's time below which the wait spins instead of sleeping.</summary>
    public static readonly TimeSpan SpinMargin = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// How far behind its schedule the limiter still catches up: two seconds at 300 frames a second.
    /// Under software rendering on a shared machine some stretches of a race draw slower than the cap and
    /// others faster; the debt of a slow stretch dropped after a tenth of a second (30 periods) left a
    /// machine that drew 309-318 uncapped at 254-279 capped, where two seconds gave 302 in every run.
    /// </summary>
    public const int MaxPeriodsBehind = 600;

    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly long _frequency;
    private long _deadline;
    private int _target;

    public FrameLimiter() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep) { }

    /// <summary>A limiter on a given clock (ticks and ticks a second) and sleep, for tests.</summary>
    public FrameLimiter(Func<long> now, long frequency, Action<TimeSpan> sleep)
    {
        _now = now;
        _frequency = frequency;
        _sleep = sleep;
    }

    /// <summary>Waits out the rest of the frame at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            _target = 0;
            return;
        }
        long period = _frequency / framesPerSecond;
        long now = _now();
        if (framesPerSecond != _target || _deadline == 0 || now - _deadline > MaxPeriodsBehind * period)
        {
            // A new target, the first frame, or far behind: the next frame is one period from now.
            _target = framesPerSecond;
            _deadline = now + period;
            return;
        }
        long margin = (long)(SpinMargin.TotalSeconds * _frequency);
        while (true)
        {
            long left = _deadline - now;
            if (left <= 0) break;
            if (left > margin) _sleep(TimeSpan.FromTicks((left - margin) * TimeSpan.TicksPerSecond / _frequency));
            else Thread.SpinWait(20);
            now = _now();
        }
        _deadline += period;
    }
}

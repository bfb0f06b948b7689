namespace Emberlap.Server.Net;

/// <summary>A line that repeats under a flood (a failing store, a full connection table) is written
/// at most once a second, with the count of the ones held back.</summary>
public sealed class RateLimitedLine(ILog log)
{
    private readonly object _gate = new();
    private long _lastTicks = long.MinValue;
    private int _held;

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Info(string line) => Write(LogLevel.Info, line);

    private void Write(LogLevel level, string line)
    {
        long now = Environment.TickCount64;
        int held;
        lock (_gate)
        {
            if (_lastTicks != long.MinValue && now - _lastTicks < 1000)
            {
                _held++;
                return;
            }
            _lastTicks = now;
            held = _held;
            _held = 0;
        }
        log.Write(level, held > 0 ? line + " (and " + held + " more like it)" : line);
    }
}

using System.Diagnostics;

namespace Emberlap.LoadTool;

/// <summary>The per-second view: one line on stderr each second with the requests, back-off answers and errors of that second.</summary>
internal sealed class PerSecond : IDisposable
{
    private readonly Timer _timer;
    private long _requests, _backOffs, _errors;

    public PerSecond(Tally tally, Stopwatch clock) => _timer = new Timer(_ =>
    {
        long requests = Interlocked.Read(ref tally.Requests), backOffs = Interlocked.Read(ref tally.BackOffs), errors = Interlocked.Read(ref tally.Errors);
        Console.Error.WriteLine($"emberlap-load: {clock.Elapsed.TotalSeconds,5:0} s  {requests - _requests,7} requests/s  {backOffs - _backOffs,6} back-offs  {errors - _errors,6} errors");
        (_requests, _backOffs, _errors) = (requests, backOffs, errors);
    }, null, 1000, 1000);

    public void Dispose() => _timer.Dispose();
}

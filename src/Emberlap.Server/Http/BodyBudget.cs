namespace Emberlap.Server.Http;

/// <summary>
/// Bytes of request bodies held at once across all requests. A request reserves its whole declared length
/// before it reads a byte of it and gives it back when answered, so many near-complete large bodies cannot
/// add up to more than the budget, whatever the number of connections.
/// </summary>
public sealed class BodyBudget(long capacity)
{
    private readonly object _gate = new();
    private long _used;

    public long Used
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>Reserves <paramref name="bytes"/>, waiting up to <paramref name="wait"/> for room; false when none came.</summary>
    public async Task<bool> TryReserveAsync(long bytes, TimeSpan wait, CancellationToken cancel)
    {
        if (bytes > capacity) return false;
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            lock (_gate)
            {
                if (_used + bytes <= capacity)
                {
                    _used += bytes;
                    return true;
                }
            }
            if (Environment.TickCount64 >= deadline) return false;
            // Bodies are answered in milliseconds: polling now and then costs less than a waiter list.
            await Task.Delay(20, cancel).ConfigureAwait(false);
        }
    }

    public void Release(long bytes)
    {
        lock (_gate) _used -= bytes;
    }
}

using System.Net;

namespace Emberlap.Server.Http;

/// <summary>
/// Bytes of request bodies held at once across all requests, and by one remote address. A request reserves
/// its whole declared length before it reads a byte of it and gives it back when answered, so many
/// near-complete large bodies cannot add up to more than the budget, whatever the number of connections, and
/// one client cannot take all of it from the others. When the bodies held drain away after a peak of them,
/// the memory they took is given back to the system (they are large objects, which the collector would
/// otherwise keep until traffic makes it run, however long that is).
/// </summary>
public sealed class BodyBudget(long capacity, long perAddress)
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, long> _byAddress = new();
    private long _used;
    // The most held since the memory was last given back, and when that was; a give-back is waiting.
    private long _highWater, _lastGiveBack = long.MinValue / 2;
    private bool _giveBackPending;

    /// <summary>A peak of bodies at least this large is given back once they drain, at most once in <see cref="GiveBackEvery"/>.</summary>
    public const long GiveBackAbove = 16L * 1024 * 1024;

    public static readonly TimeSpan GiveBackEvery = TimeSpan.FromSeconds(10);

    public BodyBudget(long capacity) : this(capacity, capacity) { }

    /// <summary>Times the memory of drained bodies was given back.</summary>
    public int GiveBacks { get; private set; }

    public long Used
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>Reserves <paramref name="bytes"/> for <paramref name="address"/>, waiting up to <paramref name="wait"/> for room; false when none came.</summary>
    public async Task<bool> TryReserveAsync(IPAddress address, long bytes, TimeSpan wait, CancellationToken cancel)
    {
        if (bytes > capacity || bytes > perAddress) return false;
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            lock (_gate)
            {
                long ofAddress = _byAddress.GetValueOrDefault(address);
                if (_used + bytes <= capacity && ofAddress + bytes <= perAddress)
                {
                    _used += bytes;
                    _highWater = Math.Max(_highWater, _used);
                    _byAddress[address] = ofAddress + bytes;
                    return true;
                }
            }
            if (Environment.TickCount64 >= deadline) return false;
            // Bodies are answered in milliseconds: polling now and then costs less than a waiter list.
            await Task.Delay(20, cancel).ConfigureAwait(false);
        }
    }

    public void Release(IPAddress address, long bytes)
    {
        long wait;
        lock (_gate)
        {
            _used -= bytes;
            long left = _byAddress.GetValueOrDefault(address) - bytes;
            if (left > 0) _byAddress[address] = left;
            else _byAddress.Remove(address);
            if (_used > 0 || _highWater < GiveBackAbove || _giveBackPending) return;
            _giveBackPending = true;
            wait = Math.Max(0, _lastGiveBack + (long)GiveBackEvery.TotalMilliseconds - Environment.TickCount64);
        }
        _ = GiveBackAsync(wait);
    }

    private async Task GiveBackAsync(long waitMs)
    {
        if (waitMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(waitMs)).ConfigureAwait(false);
        else await Task.Yield();
        lock (_gate)
        {
            _giveBackPending = false;
            // Bodies came again meanwhile: the next drain gives back.
            if (_used > 0) return;
            _highWater = 0;
            _lastGiveBack = Environment.TickCount64;
            GiveBacks++;
        }
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}

using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Emberlap.Server.Operations;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Verification;

/// <summary>How a lap submitted for verification ended, as far as its request can tell.</summary>
public readonly record struct Settlement(bool Pending, bool Verified, LapOutcome? Outcome, string Reason)
{
    public static readonly Settlement Waiting = new(true, false, null, "kept for verification");
}

/// <summary>How the queue runs: verifications at once, how long one may take, how long a lap request waits
/// for its verdict before it is answered as pending, how long a lap stays held by the process that took it.</summary>
public sealed record VerificationSettings
{
    public int Parallel { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan AnswerWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A verifier that fails (a worker that crashed) is tried this often on one lap before the lap is unverified.</summary>
    public int Attempts { get; init; } = 3;

    /// <summary>Laps taken from the store into memory at most, beyond those being verified: the rest wait in the store.</summary>
    public int InMemory { get; init; } = 64;

    public TimeSpan Lease { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How often the store is looked at for laps that no process holds (left by a process that stopped).</summary>
    public TimeSpan Sweep { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// New records waiting for verification, kept in the store's <c>pending_laps</c> before anything else happens,
/// so a lap is never dropped: not when the verifier is behind, not when the server stops. A lap request
/// waits a little for its verdict; past that it is answered as pending, and the lap is ranked (with its run
/// file's ghost as its replay) or kept unverified once its verification ends. Laps are taken from the store
/// in the order they came, a few at a time, under a lease, so several server processes on one database each
/// take their own, and the laps a stopped process held go to another when the lease ends.
/// </summary>
public sealed class VerificationQueue : IAsyncDisposable
{
    private readonly ILapVerifier _verifier;
    private readonly IRecordStore _store;
    private readonly ILog _log;
    private readonly VerificationSettings _settings;
    private readonly ServerMetrics? _metrics;
    private readonly Channel<PendingLap> _work;
    private readonly Dictionary<long, TaskCompletionSource<Settlement>> _waiting = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _feeder;
    private readonly Task[] _runners;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, bool> _heldIds = new();

    private long _held;

    public VerificationQueue(ILapVerifier verifier, IRecordStore store, ILog log, VerificationSettings? settings = null, ServerMetrics? metrics = null)
    {
        _verifier = verifier;
        _store = store;
        _log = log;
        _settings = settings ?? new VerificationSettings();
        _metrics = metrics;
        _work = Channel.CreateBounded<PendingLap>(new BoundedChannelOptions(_settings.InMemory) { SingleWriter = true });
        _feeder = Task.Run(FeedAsync);
        _runners = Enumerable.Range(0, _settings.Parallel).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    /// <summary>Laps this process holds for verification now (taken from the store and not yet settled).</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>Keeps the lap for verification (durably, before this returns anything) and waits a little for its verdict.</summary>
    public async Task<Settlement> SubmitAsync(long uid, int track, int car, long lapTime, int finalSector, string runFile)
    {
        var answer = new TaskCompletionSource<Settlement>(TaskCreationOptions.RunContinuationsAsynchronously);
        long id = await _store.KeepPendingLapAsync(uid, track, car, lapTime, finalSector, runFile).ConfigureAwait(false);
        lock (_waiting) _waiting[id] = answer;
        _wake.Release();
        try
        {
            return await answer.Task.WaitAsync(_settings.AnswerWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return Settlement.Waiting;
        }
        finally
        {
            lock (_waiting) _waiting.Remove(id);
        }
    }

    // Takes laps from the store while there is room in memory: at once when one is submitted, else now and then.
    private async Task FeedAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                int room = _settings.InMemory - _work.Reader.Count;
                if (room > 0)
                {
                    long until = SqlRecordStore.Now() + (long)_settings.Lease.TotalMilliseconds;
                    var claimed = await _store.ClaimPendingLapsAsync(until, room).ConfigureAwait(false);
                    foreach (var lap in claimed)
                    {
                        _heldIds[lap.Id] = true;
                        Interlocked.Increment(ref _held);
                        await _work.Writer.WriteAsync(lap, stop).ConfigureAwait(false);
                    }
                    _metrics?.VerifierQueue(Held);
                    // A full take: there may be more waiting.
                    if (claimed.Count == room) continue;
                }
                await _wake.WaitAsync(_settings.Sweep, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // The store is down: the laps stay in it; look again shortly.
                _log.Warning("verification: cannot take waiting laps from the store: " + e.Message);
                try { await Task.Delay(_settings.Sweep, stop).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        try
        {
            while (await _work.Reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                while (_work.Reader.TryRead(out var lap))
                {
                    var settlement = await VerifyAsync(lap, stop).ConfigureAwait(false);
                    if (settlement is { } settled)
                    {
                        TaskCompletionSource<Settlement>? answer;
                        lock (_waiting) _waiting.TryGetValue(lap.Id, out answer);
                        answer?.TrySetResult(settled);
                        _heldIds.TryRemove(lap.Id, out _);
                    }
                    Interlocked.Decrement(ref _held);
                    _metrics?.VerifierQueue(Held);
                    _wake.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Drives the lap's run and settles it in the store; null when the server stopped first (the lap stays
    // in the store and is verified after the lease ends).
    private async Task<Settlement?> VerifyAsync(PendingLap lap, CancellationToken stop)
    {
        var claim = new LapClaim(lap.Track, lap.Car, lap.LapTime, lap.RunFile);
        LapVerdict verdict = default;
        var clock = Stopwatch.StartNew();
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                limit.CancelAfter(_settings.Timeout);
                // WaitAsync bounds a verifier that does not stop when asked.
                verdict = await _verifier.VerifyAsync(claim, limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
                break;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return null;
            }
            catch (OperationCanceledException)
            {
                verdict = LapVerdict.Unverified("the verification took longer than " + _settings.Timeout.TotalSeconds + " s");
                break;
            }
            catch (Exception e)
            {
                _log.Warning("the lap verifier failed (attempt " + attempt + " of " + _settings.Attempts + "): " + e.Message);
                if (attempt >= _settings.Attempts)
                {
                    verdict = LapVerdict.Unverified("the verifier failed");
                    break;
                }
            }
        }
        _metrics?.Verified(verdict.Verified ? "verified" : "rejected");
        _log.Info($"lap of {lap.LapTime} us on track {lap.Track} with car {lap.Car} {(verdict.Verified ? "verified" : "unverified")} in {clock.Elapsed.TotalMilliseconds:0} ms: {verdict.Reason}");
        // The store may be down for a while: the verdict is kept and written once it is back.
        while (true)
        {
            try
            {
                if (verdict.Verified)
                {
                    var outcome = await _store.SettleVerifiedAsync(lap, ReplayOf(lap.RunFile), SplitsOf(lap)).ConfigureAwait(false);
                    return new Settlement(false, true, outcome, verdict.Reason);
                }
                await _store.SettleUnverifiedAsync(lap, verdict.Reason).ConfigureAwait(false);
                return new Settlement(false, false, null, verdict.Reason);
            }
            catch (StoreFailedException e)
            {
                _log.Warning("verification: cannot settle a lap in the store, trying again: " + e.Message);
                try { await Task.Delay(_settings.Sweep, stop).ConfigureAwait(false); } catch (OperationCanceledException) { return null; }
            }
        }
    }

    /// <summary>The splits of a verified run file as the boards keep them beside its record (the file goes with
    /// them); null when the file is no run of the lap's track and car.</summary>
    private static string? SplitsOf(PendingLap lap) =>
        SplitsText.OfRunFile(lap.RunFile, lap.Track, lap.Car) is { } splits ? SplitsText.Format(splits) : null;

    /// <summary>The ghost a verified run file carries (its "ghost" member), as the record's replay; null when it holds none that is ghost data.</summary>
    public static string? ReplayOf(string runFile)
    {
        try
        {
            using var file = JsonDocument.Parse(runFile);
            if (file.RootElement.ValueKind != JsonValueKind.Object || !file.RootElement.TryGetProperty("ghost", out var ghost)) return null;
            string json = ghost.GetRawText();
            return GhostDataCheck.Problem(json) == null ? json : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _work.Writer.TryComplete();
        try
        {
            await Task.WhenAll(_runners.Append(_feeder)).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.Warning("verification: some verifications did not end within 10 s of the stop");
        }
        if (_verifier is IAsyncDisposable disposable) await disposable.DisposeAsync().ConfigureAwait(false);
        try
        {
            if (!_heldIds.IsEmpty) await _store.ReleasePendingLapsAsync(_heldIds.Keys.ToList()).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is StoreFailedException or TimeoutException or InvalidOperationException)
        {
            // Their leases end by themselves.
        }
    }
}

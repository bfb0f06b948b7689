using System.Diagnostics;
using Emberlap.Server.Store;

namespace Emberlap.Server.Operations;

/// <summary>Enforces the store's retention policy now and then in the background, from a minute after the
/// start, logging what each pass removed; a pass that fails (the store is down) is tried at the next turn.</summary>
public sealed class RetentionLoop : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RetentionLoop(SqlRecordStore store, RetentionPolicy policy, int tracks, ILog log, ServerMetrics? metrics, TimeSpan? firstAfter = null)
    {
        _loop = Task.Run(async () =>
        {
            var stop = _stop.Token;
            try
            {
                await Task.Delay(firstAfter ?? TimeSpan.FromMinutes(1), stop).ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var clock = Stopwatch.StartNew();
                        var removed = await store.EnforceRetentionAsync(policy, tracks, stop).ConfigureAwait(false);
                        metrics?.Removed("ghosts", removed.Ghosts);
                        metrics?.Removed("replays", removed.Replays);
                        metrics?.Removed("records", removed.Records);
                        metrics?.Removed("unverified_laps", removed.Unverified);
                        if (removed != default)
                            log.Info($"retention: removed {removed.Ghosts} ghosts, {removed.Replays} replays, {removed.Records} replaced records and {removed.Unverified} unverified laps in {clock.ElapsedMilliseconds} ms");
                    }
                    catch (StoreFailedException e)
                    {
                        log.Warning("retention: the pass failed, trying again at the next turn: " + e.Message);
                    }
                    await Task.Delay(policy.Interval, stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
    }
}

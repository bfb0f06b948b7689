using System.Collections.Concurrent;

namespace Emberlap.Server.Verification;

/// <summary>
/// Verifies laps with a pool of long-lived verifier workers (<see cref="VerifierWorker"/>), one lap at a time
/// each. A worker is started when a lap finds none free (up to the pool's size); one that fails, answers
/// nothing in time or ends is killed and replaced by a fresh one for the next lap, so one bad run file costs
/// one worker's restart, never a stuck pool.
/// </summary>
public sealed class WorkerLapVerifier(VerifierCommand command, int workers, Action<int>? runningChanged = null) : ILapVerifier, IAsyncDisposable
{
    private readonly SemaphoreSlim _slots = new(workers, workers);
    private readonly ConcurrentBag<VerifierWorker> _idle = new();
    private int _running;

    /// <summary>Worker processes alive now.</summary>
    public int Running => Volatile.Read(ref _running);

    public async Task<LapVerdict> VerifyAsync(LapClaim claim, CancellationToken cancel)
    {
        if (claim.RunFile == null) return LapVerdict.Unverified("the record came without a run file");
        await _slots.WaitAsync(cancel).ConfigureAwait(false);
        VerifierWorker? worker = null;
        try
        {
            while (_idle.TryTake(out var idle))
            {
                if (!idle.HasExited) { worker = idle; break; }
                Retire(idle);
            }
            if (worker == null)
            {
                worker = VerifierWorker.Start(command);
                int running = Interlocked.Increment(ref _running);
                runningChanged?.Invoke(running);
            }
            string line = await worker.VerifyAsync(claim.RunFile, cancel).ConfigureAwait(false);
            var verdict = VerifierOutput.ReadWorkerLine(line, claim);
            _idle.Add(worker);
            worker = null;
            return verdict;
        }
        finally
        {
            // A worker that did not answer cleanly may be in the middle of a run: it goes.
            if (worker != null) Retire(worker);
            _slots.Release();
        }
    }

    private void Retire(VerifierWorker worker)
    {
        worker.Dispose();
        int running = Interlocked.Decrement(ref _running);
        runningChanged?.Invoke(running);
    }

    public ValueTask DisposeAsync()
    {
        while (_idle.TryTake(out var worker)) Retire(worker);
        return ValueTask.CompletedTask;
    }
}

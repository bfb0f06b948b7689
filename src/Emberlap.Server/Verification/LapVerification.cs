using System.Diagnostics;

namespace Emberlap.Server.Verification;

/// <summary>
/// Runs the verifier for the protocol off the request path's threads and within bounds: at most
/// <c>parallel</c> verifications at once, at most <c>waiting</c> more queued (a claim beyond that is
/// unverified at once as "busy"), a claim that waits longer than the timeout for its turn or whose
/// verification runs longer is unverified, and a verifier that throws or ignores its cancellation never
/// reaches the caller. So every claim ends in a bounded time with a verdict.
/// </summary>
public sealed class LapVerification(ILapVerifier verifier, ILog log, TimeSpan timeout, int parallel, int waiting)
{
    /// <summary>How long one verification may run by default: a run file at its largest drives in a few seconds.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Verifications at once by default: each is a process that keeps one core busy.</summary>
    public static int DefaultParallel => Math.Max(1, Environment.ProcessorCount / 2);

    public const int DEFAULT_WAITING = 64;

    private readonly SemaphoreSlim _slots = new(parallel, parallel);
    private int _admitted;

    public async Task<LapVerdict> VerifyAsync(LapClaim claim)
    {
        if (claim.RunFile == null) return LapVerdict.Unverified("the record came without a run file");
        if (Interlocked.Increment(ref _admitted) > parallel + waiting)
        {
            Interlocked.Decrement(ref _admitted);
            return Report(claim, LapVerdict.Unverified("the verifier is busy"), TimeSpan.Zero);
        }
        try
        {
            if (!await _slots.WaitAsync(timeout).ConfigureAwait(false))
                return Report(claim, LapVerdict.Unverified("the verifier was busy for " + timeout.TotalSeconds + " s"), timeout);
            var clock = Stopwatch.StartNew();
            try
            {
                using var cancel = new CancellationTokenSource(timeout);
                // WaitAsync bounds a verifier that does not stop when asked; Task.Run keeps a verifier that
                // works before its first await off the caller's thread.
                var verdict = await Task.Run(() => verifier.VerifyAsync(claim, cancel.Token), cancel.Token).WaitAsync(cancel.Token).ConfigureAwait(false);
                return Report(claim, verdict, clock.Elapsed);
            }
            catch (OperationCanceledException)
            {
                return Report(claim, LapVerdict.Unverified("the verification took longer than " + timeout.TotalSeconds + " s"), clock.Elapsed);
            }
            catch (Exception e)
            {
                log.Warning("the lap verifier failed: " + e.Message);
                return Report(claim, LapVerdict.Unverified("the verifier failed"), clock.Elapsed);
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _admitted);
        }
    }

    private LapVerdict Report(LapClaim claim, LapVerdict verdict, TimeSpan took)
    {
        log.Info($"lap of {claim.LapTime} us on track {claim.Track} with car {claim.Car} {(verdict.Verified ? "verified" : "unverified")} in {took.TotalMilliseconds:0} ms: {verdict.Reason}");
        return verdict;
    }
}

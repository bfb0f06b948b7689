namespace Emberlap.Server.Verification;

/// <summary>A new record as the player claims it: the track, the car, the lap time in microseconds, and the
/// run file the game sent before it (null when none came).</summary>
public sealed record LapClaim(int Track, int Car, long LapTime, string? RunFile);

/// <summary>Whether a claimed lap stands, and one line that says why (kept beside an unverified lap).</summary>
public readonly record struct LapVerdict(bool Verified, string Reason)
{
    public static LapVerdict Unverified(string reason) => new(false, reason);
}

/// <summary>
/// Drives a claimed lap's run again and says whether it reproduces the lap, on the claimed track with the
/// claimed car. A bad claim is an unverified verdict, never an exception; the verifier ends soon after
/// <paramref name="cancel"/> fires (with an unverified verdict or an <see cref="OperationCanceledException"/>).
/// </summary>
public interface ILapVerifier
{
    Task<LapVerdict> VerifyAsync(LapClaim claim, CancellationToken cancel);
}

namespace Emberlap.Server.Store;

/// <summary>
/// What the store keeps, enforced in the background (<see cref="SqlRecordStore.EnforceRetentionAsync"/>): on each
/// track the newest <see cref="KeepGhosts"/> REST ghosts (what one GET can ask for) and the replays of the
/// <see cref="KeepReplays"/> fastest bests (a ghost fetch serves ten); records no longer anyone's best; unverified
/// laps older than <see cref="UnverifiedFor"/>, and the oldest beyond <see cref="MaxUnverified"/>. Bests, players
/// and laps waiting for verification are never removed. Rows go <see cref="Batch"/> at a time, each batch its own
/// short write, so laps are never held up behind a long delete.
/// </summary>
public sealed record RetentionPolicy
{
    public int KeepGhosts { get; init; } = 1000;

    public int KeepReplays { get; init; } = 100;

    public TimeSpan UnverifiedFor { get; init; } = TimeSpan.FromDays(1);

    public int MaxUnverified { get; init; } = 100_000;

    public int Batch { get; init; } = 5000;

    public TimeSpan Interval { get; init; } = TimeSpan.FromMinutes(10);

    public static readonly RetentionPolicy Default = new();
}

/// <summary>Rows one pass of the retention removed, by kind.</summary>
public readonly record struct RetentionReport(long Ghosts, long Replays, long Records, long Unverified);

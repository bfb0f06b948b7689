using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Outcome;

/// <summary>
/// Everything a run settles, decided once by the race when the run ends and carried in its
/// <see cref="RunResult"/>: what it earns against the records it was driven against (the reward lines, the
/// new best, the stars, the coins), what the player's progress keeps of it, its ghost file, and the uploads to
/// make. The screens show it and the online calls send it; none of them decides any of it again.
/// </summary>
/// <param name="Outcome">The rewards, the new best and the stars.</param>
/// <param name="CoinsBefore">The coin balance before the run was paid.</param>
/// <param name="Ghost">The run's ghost file, made once for whoever needs it (the track's best ghost, the game
/// server's run file); null when nobody does, and for a fall or a replay.</param>
public readonly record struct RunSettlement(RunOutcome Outcome, int CoinsBefore, GhostFile? Ghost)
{
    /// <summary>The settlement of a replay's end, or of results reopened: nothing earned, nothing kept.</summary>
    public static readonly RunSettlement None = new(RunOutcome.None, 0, null);

    /// <summary>Coins the run pays.</summary>
    public int Coins => Outcome.Coins;

    /// <summary>The balance once paid: never below 0, never past the largest balance.</summary>
    public int CoinsAfter => (int)Math.Clamp((long)CoinsBefore + Coins, 0, int.MaxValue);

    /// <summary>What the balance actually rose by (the coins, less what a full balance could not take).</summary>
    public int Paid => CoinsAfter - CoinsBefore;

    public bool NewBest => Outcome.NewBest;

    /// <summary>The run finished: its stars go to the achievement check.</summary>
    public bool Finished => Outcome.StarsLit > 0;

    /// <summary>A new best with its splits: the splits and the ghost file become the track's best ones.</summary>
    public bool KeepsBestRun(in RunResult run) => NewBest && run.Splits.Count > 0 && Ghost != null;

    /// <summary>A new best is offered to other players as a cloud ghost.</summary>
    public bool UploadsGhost => NewBest;

    /// <summary>
    /// The run needs its ghost file: a finished live run that sets a new best with its splits (the track's best
    /// ghost), or any finished live run when <paramref name="fileWanted"/> (a game server verifies laps).
    /// </summary>
    public static bool NeedsGhostFile(in RunOutcome outcome, in RunResult run, bool fileWanted) =>
        !run.IsReplay && run.Finished && (outcome.NewBest && run.Splits.Count > 0 || fileWanted);
}

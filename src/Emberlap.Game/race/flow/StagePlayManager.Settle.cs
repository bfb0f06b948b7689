using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// The settlement of a run as it ends: decided once, and kept through the player's progress in one place.
public sealed partial class StagePlayManager
{
    /// <summary>
    /// Settles a run that has just ended: what it earns and keeps is decided once against the records it
    /// started from, kept (records, splits, coins and the best ghost file, together), and carried in the run
    /// that is returned. The end of a replay settles nothing.
    /// </summary>
    public RunResult Settle(in RunResult ended)
    {
        if (ended.IsReplay) return ended;
        var track = TrackInfo(ended.Track);
        var progress = Progress;
        var outcome = RunOutcome.Of(track, ended.RecordsBefore, ended);
        var ghost = RunSettlement.NeedsGhostFile(outcome, ended, Links.Online?.VerifiesRuns == true) ? GhostFileOf(ended) : null;
        var settled = new RunSettlement(outcome, progress.Coins, ghost);
        var run = ended with { Settlement = settled };
        // The coin counter counts from the balance before the pay; the buyable-car mark reads the one after.
        var ui = Links.Screens;
        ui?.AddMoneyTween(settled.Coins);
        using (progress.Store.Batch())
        {
            // The file first: a kill before the records commit leaves them as they were, never a best without its file.
            KeepNewBest(run);
            progress.Settle(track, run);
            // What the run owes the online services, kept with the records it comes from.
            Links.Online?.KeepUploads(run);
        }
        ui?.NewCarOpenCheck();
        return run;
    }

    /// <summary>A new best keeps its run as the track's best ghost file, beside the records it set.</summary>
    private void KeepNewBest(in RunResult run)
    {
        if (run.Settlement.KeepsBestRun(run)) BestGhostStore.For(Services).Save(run.Settlement.Ghost!);
    }

    private GhostFile GhostFileOf(in RunResult run) =>
        GhostFile.Of(run, RunInputFrames, kRunStartPosition, kRunStartRotation, kRunStartFrameSeconds, AccessOptions.OneSwitch(Services.Settings));

    private static DB.TrackInfo? TrackInfo(int track) => DB.TrackOf(track);
}

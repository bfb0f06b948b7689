
namespace Emberlap.Game.Race.Flow;

// The last run as a run file (the ghost file format), for a game server that verifies new records.
public sealed partial class StagePlayManager
{
    /// <summary>The last live run as the text of its ghost file, while its input is still kept; null when the
    /// last run is another than the one named (a replay, a fall, another lap).</summary>
    public string? LastRunFileText(int track, int car, float lapTime)
    {
        if (kLastRun is not { IsReplay: false, Finished: true } run || run.Track != track || run.Car != car || run.LapTime != lapTime) return null;
        return GhostFile.Of(run, RunInputFrames, kRunStartPosition, kRunStartRotation, AccessOptions.OneSwitch(Services.Settings)).ToJson();
    }
}

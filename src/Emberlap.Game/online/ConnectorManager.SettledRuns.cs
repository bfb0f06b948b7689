using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Online;

// What a settled run sends, all from here: the settlement says which uploads it makes.
public sealed partial class ConnectorManager
{
    /// <summary>
    /// Sends what the race settled at the end of a run or replay: the lap to the game server (with its run
    /// file) first, since that forgets the pending replay and a new best's ghost upload then sets its own; the
    /// ghost of a new best; the stars to the achievement check; the lap to the leaderboard.
    /// </summary>
    public void RunSettled(in RunResult run)
    {
        var settled = run.Settlement;
        // A course of the player's own that is not published yet stays in the profile: its records go out
        // when it is published.
        if (!IsOnlineTrack(run.Track))
        {
            UploadLapTimeToGameCenter(run.Track, run.LapTime);
            return;
        }
        if (!run.IsReplay) OnRunFinished(run.Track, run.Car, run.LapTime, run.DrivenLength, settled.Ghost);
        if (settled.UploadsGhost) SendReplayDataToCloud(run.Track, run.Car, run.Positions, run.LapTime);
        if (settled.Finished) CheckAchievement(run.Track, run.Car, settled.Outcome.StarsLit);
        UploadLapTimeToGameCenter(run.Track, run.LapTime);
    }
}

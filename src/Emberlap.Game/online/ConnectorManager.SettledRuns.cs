using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Online;

// What a settled run sends, all from here: the settlement says which uploads it makes.
public sealed partial class ConnectorManager
{
    /// <summary>
    /// Sends what the race settled at the end of a run or replay: the uploads the run's settlement kept with its
    /// records (<see cref="KeepUploads"/>; kept here when the race did not), each struck off once its service has it.
    /// A replay settles nothing: only its lap goes to the leaderboard again, as the end of every run's does.
    /// </summary>
    public void RunSettled(in RunResult run)
    {
        if (run.IsReplay)
        {
            UploadLapTimeToGameCenter(run.Track, run.LapTime);
            return;
        }
        SendKeptUploads(run);
    }
}

using System.Collections.Concurrent;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

/// <summary>
/// The spine of a race: selection, building, run start and end, clocks, replay control and the
/// command post-box through which other threads reach the race.
/// </summary>
public sealed partial class StagePlayManager : SceneSingleton<StagePlayManager>
{
    /// <summary>Thread-safe FIFO drained on the main thread, at most one command per second of game time.</summary>
    public readonly ConcurrentQueue<StagePlayCommand> CommandPostBoxQueue = new();

    public void AddGhostDatas(List<string> toList) => Post(new StagePlayCommand { Id = COMMAND.Stageplay.ChangeGhostcar, Value = toList });

    public void SetCmdLoadLeaderboards() => Post(new StagePlayCommand { Id = COMMAND.Stageplay.LoadLeaderBoard });

    public void SetCmdGSLogin() => Post(new StagePlayCommand { Id = COMMAND.Stageplay.GameServerLogin });

    private void Post(StagePlayCommand command)
    {
        try
        {
            CommandPostBoxQueue.Enqueue(command);
        }
        catch (Exception e)
        {
            Services.Log.Exception(e);
        }
    }
}

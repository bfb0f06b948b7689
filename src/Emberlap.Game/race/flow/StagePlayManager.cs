using System.Collections.Concurrent;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

/// <summary>
/// The spine of a race: selection, building, run start and end, replay control, and the façade over its
/// parts, each with one concern and the only writer of its state: the run clock (<see cref="RunClock"/>),
/// the recorder (<see cref="RunRecorder"/>), the replay viewer (<see cref="ReplayViewer"/>), the ghost set
/// (<see cref="GhostSet"/>), the wallet (<see cref="Wallet"/>) and the post-box (<see cref="CommandPostBox"/>)
/// through which other threads reach the race. The named fields other classes read are properties over them.
/// </summary>
public sealed partial class StagePlayManager : SceneSingleton<StagePlayManager>
{
    /// <summary>The post-box other threads reach the race through; its command loop drains it.</summary>
    public readonly CommandPostBox PostBox = new();

    /// <summary>Thread-safe FIFO drained on the main thread, at most one command per second of game time.</summary>
    public ConcurrentQueue<StagePlayCommand> CommandPostBoxQueue => PostBox.Queue;

    public void AddGhostDatas(List<string> toList) => PostBox.Post(new StagePlayCommand { Id = COMMAND.Stageplay.ChangeGhostcar, Value = toList }, Services.Log);

    public void SetCmdLoadLeaderboards() => PostBox.Post(new StagePlayCommand { Id = COMMAND.Stageplay.LoadLeaderBoard }, Services.Log);

    public void SetCmdGSLogin() => PostBox.Post(new StagePlayCommand { Id = COMMAND.Stageplay.GameServerLogin }, Services.Log);
}

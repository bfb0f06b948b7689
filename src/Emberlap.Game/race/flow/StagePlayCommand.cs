namespace Emberlap.Game.Race.Flow;

public static class COMMAND
{
    /// <summary>The kinds of command the race manager's post-box carries.</summary>
    public enum Stageplay
    {
        ChangeGhostcar = 1,
        LoadLeaderBoard = 2,
        GameServerLogin = 3,
    }
}

/// <summary>A command posted to the race manager from any thread.</summary>
public sealed class StagePlayCommand
{
    public COMMAND.Stageplay Id;

    /// <summary>Only used by <see cref="COMMAND.Stageplay.ChangeGhostcar"/>: the ghost-data texts.</summary>
    public List<string>? Value;
}

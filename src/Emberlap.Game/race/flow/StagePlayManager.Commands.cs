using System.Collections;

namespace Emberlap.Game.Race.Flow;

// The consumer side of the post-box: one command per second of game time, on the main thread.
public sealed partial class StagePlayManager
{
    /// <summary>Seconds of game time between two commands taken from the post-box.</summary>
    public const float COMMAND_INTERVAL = 1f;

    private IEnumerator CommandLoop()
    {
        var wait = new WaitForSeconds(COMMAND_INTERVAL);
        while (true)
        {
            if (PostBox.TryTake(out var command))
            {
                Services.Log.Info($"GET COMMAND POSTBOX {command.Id}");
                try
                {
                    Execute(command);
                }
                catch (Exception e)
                {
                    // A command that fails must not end the loop that serves every later one.
                    Services.Log.Exception(e);
                }
            }
            yield return wait;
        }
    }

    private void Execute(StagePlayCommand command)
    {
        switch (command.Id)
        {
            case COMMAND.Stageplay.ChangeGhostcar:
                SetGhostCar(command.Value ?? new List<string>());
                ReadyToStart();
                Links.Analytics?.Screen("ONLINE_PLAYSTART");
                IsGhostCarSettingComplete = true;
                break;
            case COMMAND.Stageplay.LoadLeaderBoard:
                LoadLeaderBoards();
                break;
            case COMMAND.Stageplay.GameServerLogin:
                if (GamesService?.IsSignedIn == true) Services.Log.Info("SEND LOGIN_REQ");
                break;
        }
    }
}

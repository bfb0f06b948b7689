using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// Picks the frame times that bring a run to its start on a frame of a given length, as a run driven again
/// must start: the start comes in the middle of its frame, and the rest of that frame already moves the
/// car by the frame's time. Before the countdown nears its end every frame is the usual one; where the
/// usual frame would start the run and one of the wanted length would not yet, one shorter frame brings
/// the countdown to half the wanted frame before the start. Frames before a run's start change nothing of
/// it, so only the start frame's own length has to match.
/// </summary>
public static class StartFramePacer
{
    /// <summary>The time to tick the scene's next frame with: <paramref name="usual"/> unless the run's start is near.</summary>
    public static float NextFrame(Scene scene, float startFrameSeconds, float usual)
    {
        var race = StagePlayManager.Existing;
        var ui = UI2DManager.Instance;
        var panel = ui?.mInGamePanel;
        float scale = scene.Time.TimeScale;
        if (race == null || race.kIsPlay || panel?.mReadyLabel is not { Enabled: true } || !(scale > 0)) return usual;
        // A dialog up, or the online wait, holds the countdown where it is.
        if (ui!.IsMessageShown) return usual;
        if (race.IsOnlinePlay && (!race.IsGhostCarSettingComplete || panel.mTimeSpan < InGamePannel.ONLINE_WAIT_TIME)) return usual;

        float left = panel.mReadyTime;
        if (Starts(left, startFrameSeconds, scale)) return startFrameSeconds;
        if (!Starts(left, usual, scale)) return usual;
        return (left - InGamePannel.GO_TIME - startFrameSeconds * scale / 2) / scale;
    }

    /// <summary>The countdown's own rule, in its own float arithmetic: a frame of this length takes it past "Go!".</summary>
    private static bool Starts(float left, float frameSeconds, float scale) => left - frameSeconds * scale < InGamePannel.GO_TIME;
}

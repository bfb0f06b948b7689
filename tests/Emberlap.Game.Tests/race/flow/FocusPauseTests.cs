/*
 * Runs the whole main scene headless and takes the window's focus away, first in the menus and
 * then during a run. Only a run driven by the player may be paused by it. TickUntil moves the
 * scene to the wanted state, and its condition can also feed input before a tick.
 */
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Flow;

public class FocusPauseTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_window_losing_focus_during_a_run_opens_the_quit_dialog_unless_the_autopilot_drives(bool autopilot, bool pauses)
    {
        var options = GameLaunchOptions.Default with { Autopilot = autopilot, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(PlatformServices.InMemory(), Assets, options);
        var host = new SceneHost(scene);
        scene.Input.SetFocus(true);
        var menu = scene.FindObjectOfType<MenuKeys>()!;

        // In the menus a lost focus changes nothing.
        TickUntil(host, () => menu.OfferedButton() != null);
        scene.Input.SetFocus(false);
        host.Tick(1 / 60f);
        scene.Input.SetFocus(true);
        var race = StagePlayManager.Existing!;
        Assert.False(race.kIsPause);

        // The player starts a run with Enter on the title and on "Play"; the autopilot starts its own.
        TickUntil(host, () =>
        {
            // Enter is down only on frames divisible by 20, so the title and "Play" get separate
            // presses instead of one long hold. With the autopilot it stays up.
            scene.Input.SetKey(Key.Enter, !autopilot && menu.OfferedButton() != null && scene.Time.FrameCount % 20 == 0);
            return race.kIsPlay;
        });
        host.Tick(1 / 60f);
        Assert.False(race.kIsPause);

        scene.Input.SetFocus(false);
        host.Tick(1 / 60f);

        // A pause does not end the run: kIsPlay stays true beside kIsPause.
        Assert.True(race.kIsPlay);
        Assert.Equal(pauses, race.kIsPause);
    }

    /// <summary>
    /// Gives up after 5000 ticks, about 83 s of game time. The condition is evaluated again in the
    /// assertion, so it must stand being called twice on one frame.
    /// </summary>
    private static void TickUntil(SceneHost host, Func<bool> done)
    {
        for (int i = 0; i < 5000 && !done(); i++) host.Tick(1 / 60f);
        Assert.True(done(), "the condition did not come true");
    }
}

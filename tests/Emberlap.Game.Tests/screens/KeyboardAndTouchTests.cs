/*
 * Drives the menus by keyboard and probes the screen during a run for anything that would swallow
 * a steering touch. Both tests go from the title to a run in a ScreenWorld, the first by key
 * presses and the second by taps.
 */
using Emberlap.Game.Screens;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens;

/// <summary>The keyboard's menu keys, and the screen left free for steering during a run.</summary>
public class KeyboardAndTouchTests
{
    [Fact]
    public void Enter_taps_the_title_and_Space_presses_Play_once_while_it_slides_out()
    {
        using var w = new ScreenWorld();
        w.TickUntil(() => w.Find("TitlePannel/TapToPlay").ActiveInHierarchy && !w.Race.IsBuilding);
        w.PressKey(Key.Enter);
        Assert.Equal(UI2DManager.PanelState.Ingame, w.Ui.mPanelState);
        w.TickSeconds(0.4f);

        w.PressKey(Key.Space);
        Assert.True(w.InGame.mReadyLabel!.Enabled);
        w.TickSeconds(0.5f);
        float countdown = w.InGame.mReadyTime;
        // A second press during the countdown finds no "Play" on offer and changes nothing.
        w.PressKey(Key.Space);
        // The countdown only runs down, so a lower value after the second press shows that it was
        // not started afresh.
        Assert.True(w.InGame.mReadyTime < countdown);
        w.TickUntil(() => w.Race.kIsPlay, 200);
    }

    [Fact]
    public void During_a_run_no_interface_element_takes_the_steering_touches()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        w.TickSeconds(1.5f);
        var root = w.Find("").GetComponent<UIRoot>()!;
        var screen = w.Scene.Screen;
        // The fractions form a grid of 25 points from near one edge to near the other, whatever
        // the screen's size. A null pick means that no element takes the touch there.
        foreach (float fx in new[] { 0.1f, 0.25f, 0.5f, 0.75f, 0.9f })
        {
            foreach (float fy in new[] { 0.05f, 0.2f, 0.5f, 0.8f, 0.95f })
            {
                Assert.Null(root.PickScreen(new System.Numerics.Vector2(screen.Width * fx, screen.Height * fy)));
            }
        }
    }
}

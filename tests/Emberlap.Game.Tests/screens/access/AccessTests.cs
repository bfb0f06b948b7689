/*
 * Covers the two access options from the switch on the card to their effect in play. The settings
 * service holds both flags: the card's buttons write them, AccessOptions reads and sets them, and
 * the tests compare label, stored flag and visible result. The layout test works on the draw list,
 * so it measures what is drawn after the scaling, and the steering test uses a RaceWorld and
 * drives the car directly.
 */
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;

namespace Emberlap.Game.Tests.Screens.Access;

/// <summary>One-switch steering and the larger in-race text: switched on the settings card, kept, and acting in a run.</summary>
public class AccessTests
{
    /// <summary>
    /// Returns with the Setting panel open and settled. The caller owns the world and must dispose
    /// it.
    /// </summary>
    private static ScreenWorld OpenSettings()
    {
        var w = new ScreenWorld(FixtureCourse.Straight(longPieces: 3));
        w.TapTitle();
        w.Tap("InGamePannel/MainMenu/Setting/Background");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Setting, w.Ui.mPanelState);
        return w;
    }

    [Fact]
    public void Both_switches_on_the_settings_card_flip_their_setting_and_show_it()
    {
        using var w = OpenSettings();
        var settings = w.World.Services.Settings;
        var oneSwitch = w.Find("SettingPannel/OneSwitch/Label").GetComponent<Emberlap.Platform.UI.UILabel>()!;
        var largeText = w.Find("SettingPannel/LargeText/Label").GetComponent<Emberlap.Platform.UI.UILabel>()!;
        Assert.Equal(("1-Switch Off", "Big Text Off"), (oneSwitch.Text, largeText.Text));
        var strip = w.Find("InGamePannel/PlayInfomation").Transform;
        // Read before any switch is touched. The larger scale must be this value times
        // LARGE_TEXT_SCALE, and switching off must return to it exactly, so repeated switching
        // cannot make the strip grow or shrink.
        float authored = strip.LocalScale.X;

        w.Tap("SettingPannel/OneSwitch");
        w.Tap("SettingPannel/LargeText");

        Assert.True(AccessOptions.OneSwitch(settings));
        Assert.True(AccessOptions.LargeText(settings));
        Assert.Equal(("1-Switch On", "Big Text On"), (oneSwitch.Text, largeText.Text));
        Assert.Equal(authored * AccessOptions.LARGE_TEXT_SCALE, strip.LocalScale.X, 4);

        w.Tap("SettingPannel/LargeText");
        Assert.False(AccessOptions.LargeText(settings));
        Assert.Equal(authored, strip.LocalScale.X, 4);
    }

    [Fact]
    public void With_the_larger_text_the_strip_stays_on_the_screen_and_the_results_graph_covers_neither_timer_nor_coins()
    {
        using var w = new ScreenWorld(FixtureCourse.Straight(longPieces: 3));
        // Set before the title tap, so the strip has the larger scale from the first run on.
        AccessOptions.SetLargeText(w.World.Services.Settings, true);
        w.TapTitle();
        // Two runs: the second raced against the first's splits, so its results show the graph.
        for (int run = 0; run < 2; run++)
        {
            w.TapPlay();
            w.WaitForResult();
            w.TickSeconds(1f);
        }
        // A menu card and back: the strip slides to where it rests and must rest where the larger text put it.
        w.Tap("InGamePannel/MainMenu/Setting/Background");
        w.TickSeconds(0.6f);
        w.Tap("SettingPannel/CloseCard");
        w.TickSeconds(1f);
        Assert.True(w.Result.GetComponent<Emberlap.Game.Screens.Splits.SplitGraph>()!.IsShown);

        // Taken once, after the slides have ended; boxes measured from it would be out of date if
        // the panels moved again.
        var drawn = w.Find("").GetComponent<Emberlap.Platform.UI.UIRoot>()!.BuildDrawList();
        Emberlap.Platform.UI.CanvasRect Box(string path)
        {
            var widget = w.Find(path).GetComponent<Emberlap.Platform.UI.UIWidget>();
            // Single throws unless the widget is drawn exactly once, so a hidden text fails the
            // test instead of passing as a box that overlaps nothing.
            var item = drawn.Single(i => i.Widget == widget);
            return Emberlap.Platform.UI.CanvasRect.FromCenter(item.Center, item.Size);
        }
        var strip = Box("InGamePannel/PlayInfomation/Background");
        // Canvas coordinates have their origin in the middle: the side edges lie at -360 and 360
        // and the top edge at 640.
        Assert.True(strip.MinX >= -360f && strip.MaxX <= 360f && strip.MaxY <= 640f, $"the strip reaches off the screen: {strip}");
        var graph = Box("ResultPannel/SplitGraph");
        foreach (var text in new[] { "InGamePannel/PlayInfomation/Time", "InGamePannel/PlayInfomation/Money" })
        {
            var box = Box(text);
            Assert.True(box.Intersect(graph).IsEmpty, $"the graph {graph} covers {text} {box}");
        }
    }

    [Fact]
    public void With_one_switch_each_press_anywhere_steers_to_the_other_side_and_letting_go_drives_straight()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        AccessOptions.SetOneSwitch(w.Services.Settings, true);
        w.StartRun();
        var car = w.Car;
        // Always the same spot on the right half: the side comes from the presses, not the place.
        int[] expected = [-1, 1, -1];
        foreach (int side in expected)
        {
            // The touch is always on the right, yet the expected sides run -1, 1, -1. Letting go
            // between the rounds is what makes the next touch a new press and so a change of side.
            w.Hold(1);
            w.Tick(3);
            Assert.Equal(side, car.kHandleValue);
            w.Hold(0);
            w.Tick(2);
            Assert.Equal(0, car.kHandleValue);
        }

        // Switched off in the middle of the run. The last press steered to -1, so one-switch
        // steering would now give 1; getting -1 from a left touch shows that the place decides
        // again.
        AccessOptions.SetOneSwitch(w.Services.Settings, false);
        w.Hold(-1);
        w.Tick(2);
        Assert.Equal(-1, car.kHandleValue);
        w.Hold(0);
        w.Tick();
    }
}

/*
 * Checks what the player sees around a run: the timer text, the notice banner, the online wait,
 * the touch guide and the garage mark. Apart from the timer, which is tested as a plain formatting
 * call, each test taps through the title of a fresh ScreenWorld and then calls the panel or taps a
 * button. Time moves only when the test ticks the world, so durations are measured by counting
 * ticks.
 */
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The in-race display: timer text, notice banner, touch guide and buyable-car mark.</summary>
public class InGameDisplayTests
{
    /// <summary>
    /// Hundredths are cut off, not rounded: 83.456 gives 45, and 59.999 stays at 0:59:99 instead of
    /// turning into 1:00:00. Minutes have no leading zero, the other two parts have two digits.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "1:23:45")]
    [InlineData(59.999f, "0:59:99")]
    [InlineData(600f, "10:00:00")]
    [InlineData(0f, "0:00:00")]
    public void The_race_timer_reads_minutes_seconds_and_hundredths(float seconds, string text)
    {
        var sb = new StringBuilder();
        InGamePannel.FormatRaceTime(sb, seconds);
        Assert.Equal(text, sb.ToString());
    }

    [Fact]
    public void A_second_notice_restarts_the_banner_and_only_its_text_shows_for_the_full_four_seconds()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var panel = w.InGame;
        panel.Notic("first");
        w.TickSeconds(0.5f);
        Assert.Equal("first", panel.mNoticLabel!.Text);
        panel.Notic("second");
        // One tick is enough to show the restart: the banner is back in Open and still narrow,
        // although the first notice had half a second to unfold.
        w.Tick();
        Assert.Equal(InGamePannel.NoticState.Open, panel.mNoticState);
        Assert.True(panel.mNoticBackground!.Width < 60, "the banner starts again from width 0");

        w.TickSeconds(0.3f);
        Assert.Equal(InGamePannel.NoticState.Maintain, panel.mNoticState);
        int shown = 0;
        // Counts the ticks spent in Maintain, at 0.01 seconds each, so four seconds are about 400.
        // Time left over from the first notice would push the count out of range.
        while (panel.mNoticState == InGamePannel.NoticState.Maintain)
        {
            w.Tick();
            if (panel.mNoticLabel.Text == "first") Assert.Fail("the first text came back");
            shown++;
        }
        Assert.InRange(shown * 0.01f, 3.95f, 4.05f);
        // The text is cleared as soon as Maintain ends, while the banner object needs a little
        // longer to close.
        Assert.Equal("", panel.mNoticLabel.Text);
        w.TickSeconds(0.4f);
        Assert.False(panel.mNoticMessage!.ActiveSelf);
    }

    [Fact]
    public void An_online_run_waits_at_least_1_1_seconds_after_its_ghosts_are_in_place_before_Ready()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.Tap("InGamePannel/PlayMulti/BG");
        Assert.True(w.Race.IsOnlinePlay);
        Assert.False(w.Race.IsGhostCarSettingComplete);
        var ready = w.InGame.mReadyLabel!;
        Assert.Equal("Waiting Online Player 000", ready.Text);
        // The (empty) ghost set comes back on a worker thread; the race applies it on a later frame.
        Assert.True(SpinWait.SpinUntil(() => !w.Race.CommandPostBoxQueue.IsEmpty, TimeSpan.FromSeconds(10)));
        int toGhosts = w.TickUntil(() => w.Race.IsGhostCarSettingComplete, 200);
        Assert.StartsWith("Waiting Online Player", ready.Text);
        int toReady = toGhosts + w.TickUntil(() => ready.Text == "Ready", 200);
        // Ready must come no earlier than the wait time and no later than the wait or the ghosts'
        // arrival, whichever is longer, with 0.02 seconds of tolerance. With a wait of 1.1 and
        // ghosts after 0.05, that allows 1.08 to 1.12 seconds.
        Assert.InRange(toReady * RaceWorld.Frame, InGamePannel.ONLINE_WAIT_TIME - 0.02f, Math.Max(toGhosts * RaceWorld.Frame, InGamePannel.ONLINE_WAIT_TIME) + 0.02f);
        Assert.False(w.Race.kIsPlay);
        w.TickUntil(() => w.Race.kIsPlay, 200);
        Assert.Equal("Go!", ready.Text);
    }

    [Fact]
    public void The_touch_guide_shows_in_the_first_three_runs_only()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var settings = w.World.Services.Settings;
        for (int run = 0; run < 4; run++)
        {
            w.InGame.ReadyToStart();
            Assert.Equal(run < 3, w.InGame.mLeftTouch!.ActiveSelf);
            // ReadyToStart counts the run itself and stops at 3, so the stored values are 1, 2, 3,
            // 3.
            Assert.Equal(Math.Min(run + 1, 3), settings.GetInt(StrDef.MY_PLAY_COUNT));
            w.InGame.TouchGuideHide();
        }
    }

    [Fact]
    public void With_one_switch_steering_the_touch_guide_tells_of_one_press_anywhere()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var settings = w.World.Services.Settings;
        var left = w.InGame.mLeftTouch!.GetComponent<UILabel>()!;
        string twoSided = left.Text;
        // The one-switch guide comes first so that the second pass proves the two-sided text and
        // position are restored. Two passes also stay within the three runs that show a guide.
        foreach (bool oneSwitch in new[] { true, false })
        {
            AccessOptions.SetOneSwitch(settings, oneSwitch);
            w.InGame.ReadyToStart();
            Assert.Equal(oneSwitch ? InGamePannel.ONE_SWITCH_GUIDE : twoSided, left.Text);
            Assert.True(w.InGame.mLeftTouch.ActiveSelf);
            Assert.Equal(!oneSwitch, w.InGame.mRightTouch!.ActiveSelf);
            Assert.Equal(!oneSwitch, w.InGame.mCenter!.ActiveSelf);
            Assert.Equal(oneSwitch ? 0f : -180f, w.InGame.mLeftTouch.Transform.LocalPosition.X);
            w.InGame.TouchGuideHide();
        }
    }

    [Fact]
    public void The_garage_mark_counts_the_cars_the_coins_buy_now_and_hides_at_zero()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var mark = w.Find("InGamePannel/MainMenu/Garage/Notice");
        Assert.False(mark.ActiveSelf);
        StagePlayManager.SetAddMoney(1_000_000);
        // Counts D cars not yet owned; a million coins must cover all their prices for this to
        // match the mark.
        int buyable = DB.kCarInfoList.Count(c => c.classLevel == DB.CarClass.D && w.World.Services.SecureSettings.GetInt(c.resourceName) == 0);
        Assert.True(buyable > 0);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(buyable.ToString(), w.Find("InGamePannel/MainMenu/Garage/Notice/Label").GetComponent<Emberlap.Platform.UI.UILabel>()!.Text);
        // Taking the same sum back must hide the mark at once, as no tick runs in between.
        StagePlayManager.SetAddMoney(-1_000_000);
        Assert.False(mark.ActiveSelf);
    }
}

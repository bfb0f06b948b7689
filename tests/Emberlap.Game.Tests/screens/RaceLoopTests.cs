/*
 * Plays whole runs through the real panels and checks what they pay, store and print. Coins are
 * read before a run and compared after WaitForResult, so a check concerns the difference and not
 * the starting balance. The tests cover a finish, a fall into a gap on a purpose-built course, and
 * a return to results that have already been paid.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens;

using Track = Emberlap.Game.Race.Course.Track;

/// <summary>A player's loop through the real panels: title tap, "Play", countdown, run, result screen, next run.</summary>
public class RaceLoopTests
{
    /// <summary>
    /// On track 0 the sum is 50 + 100 + 500 + 1000 = 1650. Track 39 adds drive, finish and best
    /// once more, 50 + 100 + 500 = 650, which makes 2300; the star is not doubled.
    /// </summary>
    [Theory]
    [InlineData(0, 1650)]   // Hard: drive 50, finish 100, best 500, first star 1000
    [InlineData(39, 2300)]  // EXTREME: the drive, finish and best amounts once more as the extreme line
    public void A_first_finish_pays_the_rewards_and_the_next_play_starts_a_new_countdown(int track, int expected)
    {
        using var w = new ScreenWorld(track: track);
        w.TapTitle();
        // No mission time is beaten by this run.
        var info = DB.kTrackInfoList[track];
        info.mission1 = info.mission2 = info.mission3 = info.mission4 = 0.5f;
        int before = w.Coins;

        // Tapped by path so that the countdown can be watched: 0.5 s in, the label reads "Ready"
        // and the run has not begun; at 1.2 s it reads "Go!" and the run is on.
        w.Tap("InGamePannel/Play/BG");
        var ready = w.Find("InGamePannel/Ready").GetComponent<UILabel>()!;
        w.TickSeconds(0.5f);
        Assert.True(ready.Enabled);
        Assert.Equal("Ready", ready.Text);
        Assert.False(w.Race.kIsPlay);
        w.TickSeconds(0.7f);
        Assert.Equal("Go!", ready.Text);
        Assert.True(w.Race.kIsPlay);

        w.WaitForResult();
        Assert.Equal(expected, w.Coins - before);
        Assert.Equal(expected, w.Result.mRewardList.Sum());
        Assert.True(w.Result.GameObject.ActiveSelf);
        // The total builds up reward by reward, so the wait is one step per entry plus a second to
        // spare before the label is read.
        w.TickSeconds(w.Result.mRewardList.Count * ResultPannel.REWARD_STEP_TIME + 1f);
        Assert.Equal("+" + expected, w.Find("ResultPannel/ResultReward/TotalReward").GetComponent<UILabel>()!.Text);
        // The stored value is 1 because the finish alone earns the first star, while the 0.5 s
        // mission times stay unbeaten.
        Assert.Equal(1, w.World.Services.SecureSettings.GetInt(info.resourceName + StrDef.TRACK_MISSION));

        w.TapPlay();
        Assert.False(w.Result.GameObject.ActiveSelf);
        Assert.Empty(w.Result.mRewardList);
    }

    /// <summary>A start piece and three straights, then a gap the car falls into before the far finish.</summary>
    private static GameObject StraightIntoAGap()
    {
        var root = new GameObject("Course");
        root.AddComponent<TrackList>();
        float z = -10f;
        FixtureCourse.Piece(root, 0, Track.Shape.FlatStart, ref z, 40f);
        for (int i = 1; i <= 3; i++) FixtureCourse.Piece(root, i, Track.Shape.FlatLong, ref z, 42f);
        // Widens the running position by hand, so the finish piece lands 500 units further on with
        // no road in between.
        z += 500f;
        FixtureCourse.Piece(root, 4, Track.Shape.FlatFinish, ref z, 40f);
        return root;
    }

    [Fact]
    public void A_fall_pays_only_the_drive_reward_and_shows_no_time_or_place()
    {
        using var w = new ScreenWorld(StraightIntoAGap);
        w.TapTitle();
        float share = 0;
        // Subscribed before the run starts, since the share driven is handed over in the event
        // when the run ends.
        w.Race.RunEnded += run => share = run.Share;
        int before = w.Coins;
        w.TapPlay();
        w.WaitForResult();

        // The cast drops the unfinished tenth: a share of 0.37 gives 3.7, so three tenths are
        // paid.
        int expected = (int)(share * 10) * GameSetDef.DRIVE_PERCENT_REWARD;
        // Without this guard a car that fell at once would make the expected pay 0, and the
        // comparison below would pass without testing a reward.
        Assert.True(expected > 0, "the car drove no tenth before it fell");
        Assert.Equal(expected, w.Coins - before);
        var key = DB.kTrackInfoList[0].resourceName;
        Assert.Equal(0f, w.World.Services.SecureSettings.GetFloat(key + StrDef.TRACK_BEST_TIME));
        Assert.Equal(0, w.World.Services.SecureSettings.GetInt(key + StrDef.TRACK_MISSION));
        Assert.Equal(StringUtil.NO_TIME, w.Find("ResultPannel/Record/MyTimeLab").GetComponent<UILabel>()!.Text);
        Assert.Equal("-", w.Find("ResultPannel/Record/MyWorldRank").GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void Reopening_the_results_from_the_menu_pays_nothing_more()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        int paid = w.Coins;
        w.TickSeconds(0.6f);
        // Leaves the results for another panel, because the strip's Result button is pressed from
        // there; the waits on both sides keep each change clear of the half-second lock.
        w.Button("InGamePannel/MainMenu/Setting").Press();
        w.TickSeconds(0.6f);
        Assert.True(w.Find("InGamePannel/PlayInfomation/Result").ActiveSelf);
        w.Button("InGamePannel/PlayInfomation/Result").Press();
        Assert.Equal(UI2DManager.PanelState.Result, w.Ui.mPanelState);
        Assert.Equal(paid, w.Coins);
    }
}

/*
 * Exercises the result panel's payout, stored records, reward animation, place texts and video
 * offer. Most tests feed it a run from FinishedRun through ShowRun and then ToDisplay, which
 * computes the reward and pays it; one plays a real run through to the results. Coins and records
 * live in the profile's secure settings, so a PlayerProgress over the same store can prepare them
 * beforehand and read them back afterwards.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Panels;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The result screen's reward computation and records, on the real panel with the run's figures set.</summary>
public class ResultRewardTests
{
    [Fact]
    public void The_run_handed_over_is_paid_once_and_its_records_stored()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var progress = new PlayerProgress(w.World.Services.SecureSettings);
        var track = DB.kTrackInfoList[0];
        (track.mission1, track.mission2, track.mission3, track.mission4) = (40f, 20f, 35f, 20f);
        // One star is stored beforehand because stars are paid by the difference: the run reaches
        // 3, so 3 - 1 = 2 stars at 1000 each give the 2000 below.
        progress.StoreStars(track, 1);
        int before = w.Coins;

        w.Result.ShowRun(w.FinishedRun(30f));
        w.Result.ToDisplay();

        // Drive 50, finish 100, best 500, two stars above the stored one.
        Assert.Equal(50 + 100 + 500 + 2000, w.Coins - before);
        var records = progress.Records(track);
        Assert.Equal(30f, records.BestTime);
        Assert.Equal(DB.kCarInfoList[w.Race.kSelectCar].name, records.BestCar);
        // The car index is stored one higher than the catalogue index, which leaves 0 free to mean
        // that no index is stored.
        Assert.Equal(w.Race.kSelectCar + 1, records.BestCarIndex);
        Assert.Equal(3, records.Stars);
        Assert.True(w.Result.mBestRewardBlink);
        Assert.False(w.Race.kIsFinishResult);

        // The results reopened show the same run and pay nothing more.
        w.Result.ToDisplay();
        Assert.Equal(50 + 100 + 500 + 2000, w.Coins - before);
        Assert.Equal("0:30:000", w.Result.mMyTimeLab!.Text);
    }

    [Fact]
    public void Results_reopened_after_a_track_change_name_the_track_now_selected_with_its_best()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var progress = new PlayerProgress(w.World.Services.SecureSettings);
        progress.Open(DB.kTrackInfoList[1]);
        w.TapPlay();
        w.WaitForResult();
        Assert.Equal(DB.kTrackInfoList[0].name, w.Result.mTrackName!.Text);

        // The track card picks another track and its close button brings the results back.
        w.Ui.OpenTrackPannel();
        w.TickSeconds(0.6f);
        w.Race.SetSelectTrack(1);
        // The new track is built over several frames, so the wait covers both the changed
        // selection and the end of building.
        w.TickUntil(() => !w.Race.IsBuilding && w.Race.kSelectTrack == 1, 400);
        w.Ui.CloseMenuPannel();
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Result, w.Ui.mPanelState);
        Assert.Equal(DB.kTrackInfoList[1].name, w.Result.mTrackName!.Text);
        // The run was made on track 0, so track 1 has no best time in this profile and must show
        // the placeholder instead of the other track's time.
        Assert.Equal(StringUtil.NO_TIME, w.Result.mMyBestTimeLab!.Text);
    }

    [Fact]
    public void The_lines_light_one_a_second_in_list_order_while_the_total_counts_up()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var track = DB.kTrackInfoList[0];
        track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;
        var run = w.FinishedRun(30f);
        w.Result.ReadyToStart();
        w.Result.ShowRun(run);
        w.Result.Enter();
        w.Result.ToDisplay();
        // Four amounts for five lines: track 0 is not extreme, so the extreme bonus adds no entry
        // and its line stays black to the end.
        Assert.Equal([50, 100, 500, 1000], w.Result.mRewardList);

        var lit = ResultPannel.RewardLit;
        // The samples fall between two steps, at about 1.25, 2.25 and 4.25 seconds, so a frame
        // more or less does not matter. The total then reads 50, 50 + 100 = 150 and, two lines
        // later, 150 + 500 + 1000 = 1650.
        w.TickSeconds(0.35f + 0.9f);
        Assert.Equal(lit, w.Result.mDriveReward!.Color);
        Assert.Equal(Emberlap.Platform.Rendering.Color.Black, w.Result.mFinishReward!.Color);
        Assert.Equal("+50", w.Result.mTotalReward!.Text);
        w.TickSeconds(1f);
        Assert.Equal(lit, w.Result.mFinishReward.Color);
        Assert.Equal("+150", w.Result.mTotalReward.Text);
        w.TickSeconds(2f);
        Assert.Equal("+1650", w.Result.mTotalReward.Text);
        Assert.Equal(lit, w.Result.mMissionReward!.Color);
        Assert.Equal(Emberlap.Platform.Rendering.Color.Black, w.Result.mExtremeReward!.Color);
    }

    /// <summary>
    /// Positions count from 0, so 10 is the eleventh place, which must read "11th" and not "11st".
    /// </summary>
    [Theory]
    [InlineData(0, "WINNER")]
    [InlineData(1, "2nd")]
    [InlineData(2, "3rd")]
    [InlineData(3, "4th")]
    [InlineData(10, "11th")]
    public void Places_read_as_the_result_screen_shows_them(int position, string text) => Assert.Equal(text, ResultPannel.PlaceText(position));

    [Fact]
    public void The_rewarded_video_offer_stays_hidden_while_no_video_can_load()
    {
        using var w = new ScreenWorld(beforeStart: s => s.Config.Set(AdsManager.REWARDED_UNIT_KEY, "a unit no ads service knows"));
        w.TapTitle();
        w.Race.kAdChargeTime = 1000f;
        for (int i = 0; i < 12; i++) w.Result.ToDisplay();
        Assert.False(w.Find("ResultPannel/RewardAD").ActiveSelf);
        // Shows that the twelve displays took the count past its threshold, so the offer is not
        // hidden merely because the results were shown too few times.
        Assert.True(AdsManager.Existing!.rewardadViewCount > AdsManager.REWARD_AD_VIEW_COUNT);
    }

}

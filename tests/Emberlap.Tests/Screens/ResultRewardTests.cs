/*
 * Checks what a finished run pays, what it stores and how the result panel shows it. FinishedRun
 * sets the race's figures in place of a driven lap; the tests then call the panel's methods
 * themselves. Stored records and mission times have to be in place before that, because pay and
 * stars come from comparing the lap with them.
 */
using Emberlap.Tests.Startup;

namespace Emberlap.Tests.Screens;

/// <summary>The result screen's reward computation and records, on the real panel with the run's figures set.</summary>
public class ResultRewardTests
{
    /// <summary>
    /// The expected pay is 50 + 100 for the finished run, 500 for a first or strictly better time,
    /// and 1000 for each star above the stored count. Stars are one for finishing plus one for each
    /// mission time strictly above the lap. In the last case 30 beats 40, 40 and 31 but not 20,
    /// giving 4 stars; with 1 stored, three are new and pay 3000.
    /// </summary>
    public static TheoryData<string, float, int, float[], float, int, float, int> Cases => new()
    {
        // case, stored best, stored stars, mission times, lap, expected pay, expected best, expected stars
        { "first finish", 0f, 0, [20f, 20f, 20f, 20f], 30f, 50 + 100 + 500 + 1000, 30f, 1 },
        { "equal best time", 30f, 1, [20f, 20f, 20f, 20f], 30f, 50 + 100, 30f, 1 },
        { "mission time equal to the lap", 0f, 0, [30f, 40f, 20f, 20f], 30f, 50 + 100 + 500 + 2000, 30f, 2 },
        { "no new star above the stored", 25f, 3, [40f, 40f, 20f, 20f], 30f, 50 + 100, 25f, 3 },
        { "better time, two more stars", 35f, 1, [40f, 40f, 31f, 20f], 30f, 50 + 100 + 500 + 3000, 30f, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_finished_run_pays_by_its_records(string _, float storedBest, int storedStars, float[] missions, float lap, int pay, float best, int stars)
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var secure = w.World.Services.SecureSettings;
        var track = DB.kTrackInfoList[0];
        (track.mission1, track.mission2, track.mission3, track.mission4) = (missions[0], missions[1], missions[2], missions[3]);
        secure.SetFloat(track.resourceName + StrDef.TRACK_BEST_TIME, storedBest);
        secure.SetInt(track.resourceName + StrDef.TRACK_MISSION, storedStars);
        FinishedRun(w.Race, lap);
        // Coins are read just before the bonus, so only its own pay is measured.
        int before = w.Coins;

        w.Result.Bonus();

        Assert.Equal(pay, w.Coins - before);
        Assert.Equal(best, secure.GetFloat(track.resourceName + StrDef.TRACK_BEST_TIME));
        Assert.Equal(stars, secure.GetInt(track.resourceName + StrDef.TRACK_MISSION));
        // Bonus clears the finish flag, and the best-time line blinks only when the stored time
        // changed.
        Assert.False(w.Race.kIsFinishResult);
        Assert.Equal(best != storedBest, w.Result.mBestRewardBlink);
    }

    [Fact]
    public void The_lines_light_one_a_second_in_list_order_while_the_total_counts_up()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var track = DB.kTrackInfoList[0];
        // A lap of 30 s beats none of these times, leaving only the star for finishing: 1000 in
        // the list.
        track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;
        FinishedRun(w.Race, 30f);
        w.Result.ReadyToStart();
        w.Result.Enter();
        w.Result.ToDisplay();
        Assert.Equal([50, 100, 500, 1000], w.Result.mRewardList);

        var lit = ResultPannel.RewardLit;
        // The checks fall at 1.25, 2.25 and 4.25 s, between two lines lighting up, so a small
        // timing shift does not matter. By the last one all four amounts are in: 50 + 100 + 500 +
        // 1000 = 1650.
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
    /// Positions count from 0, so 10 reads as 11th.
    /// </summary>
    [Theory]
    [InlineData(0, "WINNER")]
    [InlineData(1, "2nd")]
    [InlineData(2, "3rd")]
    [InlineData(3, "4th")]
    [InlineData(10, "11th")]
    public void Places_read_as_the_result_screen_shows_them(int position, string text) => Assert.Equal(text, ResultPannel.PlaceText(position));

    [Fact]
    public void The_rewarded_video_offer_stays_hidden_without_an_ads_service()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.Race.kAdChargeTime = 1000f;
        for (int i = 0; i < 12; i++) w.Result.ToDisplay();
        Assert.False(w.Find("ResultPannel/RewardAD").ActiveSelf);
        // Shows that the view count had passed its threshold, so a low count is not what kept the
        // offer hidden.
        Assert.True(AdsManager.Existing!.rewardadViewCount > AdsManager.REWARD_AD_VIEW_COUNT);
    }

    /// <summary>
    /// Equal current and total track sizes make the run cover the whole track.
    /// </summary>
    private static void FinishedRun(StagePlayManager race, float lap)
    {
        race.kIsFinishResult = true;
        race.kTimeLab = lap;
        race.kTotalTrackSize = 100f;
        race.kCurrentTrackSize = 100f;
    }
}

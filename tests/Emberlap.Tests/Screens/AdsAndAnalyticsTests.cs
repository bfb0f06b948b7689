/*
 * Exercises the ads and analytics managers inside a full screen world, reading results from the
 * log, the recorded events, the coins and the panels. Each test builds its own world and ticks it
 * or taps past the title before fetching the manager. No ad is shown: the rewarded case calls the
 * manager's callbacks directly.
 */
using Emberlap.Platform.Services;
using Emberlap.Tests.Startup;

namespace Emberlap.Tests.Screens;

/// <summary>The ads front's rationing counters and the analytics front's run events.</summary>
[Collection(CatalogueCollection.Name)]
public class AdsAndAnalyticsTests
{
    [Fact]
    public void The_first_three_interstitial_requests_never_ask_for_an_ad_and_the_fourth_does()
    {
        using var w = new ScreenWorld();
        w.Tick();
        var ads = AdsManager.Existing!;
        for (int i = 0; i < 3; i++) ads.ShowInterstitial();
        Assert.False(w.World.Log.Contains("IsReadyInterstitial"));
        // The fourth request gets as far as the readiness check, which logs once that no ad is
        // ready.
        ads.ShowInterstitial();
        Assert.Equal(1, w.World.Log.Count("IsReadyInterstitial : Not Ready"));
    }

    [Fact]
    public void A_run_end_sends_one_post_score_event_and_a_replay_after_it_none()
    {
        using var w = new ScreenWorld();
        w.Tick();
        var analytics = AnalyticsManager.instance!;
        var events = (LocalAnalyticsService)w.World.Services.Analytics;
        analytics.Race(3, "", 12);
        Assert.Equal("TRACK_03", analytics.mCurrentRacingTrack);
        analytics.RaceEnd("DROP", 3);
        analytics.Replay(3);
        // Replay came after the first end, so this second end must add no event; the single one
        // recorded still says DROP.
        analytics.RaceEnd("FINISH", 3);

        var scores = events.Events.Where(e => e.Name == AnalyticsNames.EventPostScore).ToList();
        var only = Assert.Single(scores);
        // The track goes out as the number 3, but the car as the text "12".
        Assert.Equal([3, "DROP", "12"], only.Parameters.Select(p => p.Value));
        Assert.Equal(["location", "success", "selected_car"], only.Parameters.Select(p => p.Name));
    }

    [Theory]
    [InlineData(true, 2000)]
    [InlineData(false, 0)]
    public void A_rewarded_video_closed_pays_only_when_watched_to_its_reward_and_lifts_the_block(bool watched, int pay)
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var ads = AdsManager.Existing!;
        w.Race.kAdChargeTime = 500f;
        ads.rewardadViewCount = 15;
        int before = w.Coins;
        ads.RewardedLoaded = true;
        ads.ShowRewardAd();
        Assert.True(w.Ui.mBlock!.ActiveSelf);
        // What an ads service reports about the video: maybe the reward, then the close.
        if (watched) ads.HandleUserEarnedReward(2000, "coins");
        ads.HandleRewardedAdClosed();
        Assert.Equal(pay, w.Coins - before);
        Assert.False(w.Ui.mBlock.ActiveSelf);
        Assert.False(w.Find("ResultPannel/RewardAD").ActiveSelf);
        // A watched video resets the charge time to 0 and the view count to 1. An unwatched one
        // keeps 500 and moves the count from 15 to 16.
        Assert.Equal(watched ? 0f : 500f, w.Race.kAdChargeTime, 1);
        Assert.Equal(watched ? 1 : 16, ads.rewardadViewCount);
        // A repeated close must not pay again.
        ads.HandleRewardedAdClosed();
        Assert.Equal(pay, w.Coins - before);
    }
}

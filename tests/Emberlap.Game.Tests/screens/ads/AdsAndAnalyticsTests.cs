/*
 * Checks the ads front and the analytics front against services that run inside the test. Result
 * screens drive the ads: each display counts towards the interstitial and the rewarded offer, so
 * tests reach a wanted point by calling ShowResults a set number of times. An ad that is up is an
 * object in the scene, found by name, and it is closed by a touch or by Escape. While one shows,
 * the music is stopped, and closing it has to give back music and touches. Failures and unknown ad
 * units come from services or config swapped in before the world starts.
 */
using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Ads;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.Ads;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Ads;

/// <summary>The ads front over the embedded ads service (the ads a player sees in the window) and the analytics front's run events.</summary>
public class AdsAndAnalyticsTests
{
    /// <summary>
    /// Gives null when no ad object is in the scene, which the tests use as the sign that nothing
    /// is showing.
    /// </summary>
    private static EmbeddedAdScreen? AdScreen(ScreenWorld w) => w.Scene.Find(EmbeddedAdScreen.ObjectName)?.GetComponent<EmbeddedAdScreen>();

    private static void TapClose(ScreenWorld w)
    {
        // Throws when the button is not found, so a test that expects an ad stops here with a
        // clear message and not at a later check.
        var close = w.Scene.Find(EmbeddedAdScreen.ObjectName + "/" + EmbeddedAdScreen.CloseButtonPath) ?? throw new InvalidOperationException("no ad is up");
        UiTouch.Tap(w.World.Host, UiTouch.CentreOf(close), RaceWorld.Frame);
    }

    /// <summary>A run's result screen (what asks for the interstitial and the offer), as often as needed; interstitials that come up are closed.</summary>
    private static void ShowResults(ScreenWorld w, int times, bool closeInterstitials = true)
    {
        for (int i = 0; i < times; i++)
        {
            // Calls the display directly, without a run, so the counters move but no race is
            // needed. The pattern below matches interstitials alone: with no ad, or with a
            // rewarded one, nothing is closed.
            w.Result.ToDisplay();
            if (closeInterstitials && AdScreen(w) is { IsRewarded: false }) TapClose(w);
        }
    }

    [Fact]
    public void The_first_three_interstitials_never_show_the_fourth_loads_one_and_the_fifth_shows_it_until_it_is_closed()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var ads = AdsManager.Existing!;
        var music = SoundManager.instance!.mBGM!;
        // The first three displays do not even ask whether an ad is ready, which is why the log
        // line must be missing and nothing may be loaded.
        ShowResults(w, 3);
        Assert.False(w.World.Log.Contains("IsReadyInterstitial"));
        Assert.False(ads.interstitial!.IsLoaded());

        // The fourth display asks, finds nothing ready and starts the load. The embedded service
        // has loaded by the time the call returns, so the ad is there for the fifth.
        ShowResults(w, 1);
        Assert.Equal(1, w.World.Log.Count("IsReadyInterstitial : Not Ready"));
        Assert.True(ads.interstitial.IsLoaded());
        Assert.Null(AdScreen(w));

        ShowResults(w, 1, closeInterstitials: false);
        w.Tick();
        var screen = AdScreen(w)!;
        Assert.False(screen.IsRewarded);
        Assert.False(music.IsPlaying);
        // The card covers the game: a tap beside its close button presses nothing under it.
        var picked = UIRoots.Of(w.Scene).Pick(UiTouch.ToScreen(w.Scene, new System.Numerics.Vector2(0, -560)));
        // The pick well below the centre hits the ad's own dimming layer, which is what keeps the
        // touch from the game.
        Assert.Equal("Dim", picked?.Name);

        TapClose(w);
        Assert.Null(AdScreen(w));
        // The count stands at 1 after the close, not at 0.
        Assert.Equal(1, ads.adViewCount);
        Assert.True(music.IsPlaying);
        Assert.True(w.World.Log.Contains("CLOSE AD BLOCK"));
    }

    [Fact]
    public void Results_coming_back_from_under_a_card_or_the_quit_dialog_ask_no_ad_so_the_next_tap_on_play_starts_a_run()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var ads = AdsManager.Existing!;
        // Three displays here and the run's own results make four, which leaves an interstitial
        // loaded. From then on any display that asked for an ad would bring it up, so an unwanted
        // request cannot go unnoticed.
        ShowResults(w, 3);
        w.TapPlay();
        w.WaitForResult();
        w.TickSeconds(0.6f);
        // That run's results were the fourth display: the interstitial is loaded, the next display shows it.
        Assert.True(ads.interstitial!.IsLoaded());
        // Baselines for the two requests a result display can make; both must be unchanged after
        // the detours.
        int asked = w.World.Log.Count("request show break ad"), offers = ads.rewardadViewCount;

        // Two ways back to the results follow: closing the settings card, then raising the quit
        // dialog and dismissing it with a second Escape. The 0.6 s waits keep each step outside
        // the panel lock.
        w.Tap("InGamePannel/MainMenu/Setting/Background");
        w.TickSeconds(0.6f);
        w.Tap("SettingPannel/CloseCard");
        w.TickSeconds(0.6f);
        w.PressKey(Key.Escape);
        w.TickSeconds(0.6f);
        w.PressKey(Key.Escape);
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Result, w.Ui.mPanelState);
        Assert.Null(AdScreen(w));
        Assert.Equal((asked, offers), (w.World.Log.Count("request show break ad"), ads.rewardadViewCount));

        // An ad on the screen would swallow this tap, so the run starting is the proof that
        // matters to a player.
        w.TapPlay();
        Assert.True(w.Race.kIsPlay);
        // A run's own results still keep the cadence: this one shows the loaded interstitial.
        w.WaitForResult();
        w.Tick();
        Assert.False(AdScreen(w)!.IsRewarded);
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_and_only_the_next_press_reaches_the_game()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        ShowResults(w, 4);
        ShowResults(w, 1, closeInterstitials: false);
        w.Tick();
        Assert.NotNull(AdScreen(w));
        // Kept to show that the ad uses up the first Escape: the panel state stays the same and
        // the game is not paused.
        var state = w.Ui.mPanelState;

        w.PressKey(Key.Escape);
        Assert.Null(AdScreen(w));
        Assert.True(w.World.Log.Contains("CLOSE AD BLOCK"));
        Assert.Equal(state, w.Ui.mPanelState);
        Assert.False(w.Race.kIsPause);

        // Waits past the half-second lock, so the second Escape can raise the quit panel.
        w.TickSeconds(0.6f);
        w.PressKey(Key.Escape);
        Assert.Equal(UI2DManager.PanelState.Quit, w.Ui.mPanelState);
    }

    [Theory]
    [InlineData(true, 2000)]
    [InlineData(false, 0)]
    public void A_rewarded_video_pays_only_when_watched_to_its_countdown_hides_the_offer_and_lifts_the_block(bool watched, int pay)
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var ads = AdsManager.Existing!;
        // Set high so the end of the test can tell the two outcomes apart: near 0 if the video was
        // watched, still 500 or more if it was closed early.
        w.Race.kAdChargeTime = 500f;
        // Ten result screens raise the counter to 11: no offer. The fourth one's interstitial request
        // loaded the video too, so the eleventh offers it.
        ShowResults(w, 10);
        Assert.False(w.Find("ResultPannel/RewardAD").ActiveSelf);
        ShowResults(w, 1);
        // The count starts at 1, so ten displays bring it to 11 without an offer and the eleventh,
        // at 12, shows it.
        Assert.Equal(12, ads.rewardadViewCount);
        Assert.True(w.Find("ResultPannel/RewardAD").ActiveSelf);
        int before = w.Coins;

        // Set back to 11 so that the final count is telling: closing early leaves 12, one more
        // than here, while a watched video leaves 1.
        ads.rewardadViewCount = 11;
        ads.ShowRewardAd();
        var screen = AdScreen(w)!;
        Assert.True(screen.IsRewarded);
        Assert.True(w.Ui.mBlock!.ActiveSelf);
        Assert.False(SoundManager.instance!.mBGM!.IsPlaying);
        // Either 0.1 s beyond the clip's length, which earns the reward, or 2 s, which does not.
        w.TickSeconds(watched ? EmbeddedAdsService.RewardedClipSeconds + 0.1f : 2f);
        Assert.Equal(watched, screen.Earned);
        // Earning the reward does not pay it: the coins must stay unchanged until the ad is
        // closed.
        Assert.Equal(0, w.Coins - before);

        TapClose(w);
        Assert.Equal(pay, w.Coins - before);
        Assert.False(w.Ui.mBlock.ActiveSelf);
        Assert.False(w.Find("ResultPannel/RewardAD").ActiveSelf);
        // Watched: the charge time starts again; closed early: it is left to run on.
        if (watched) Assert.Equal(0f, w.Race.kAdChargeTime, 1);
        else Assert.True(w.Race.kAdChargeTime >= 500f);
        Assert.Equal(watched ? 1 : 12, ads.rewardadViewCount);
        Assert.True(SoundManager.instance.mBGM.IsPlaying);
        // Ten more frames give a second payment the chance to show up, and it must not.
        w.Tick(10);
        Assert.Equal(pay, w.Coins - before);
    }

    [Fact]
    public void Sound_and_music_switched_off_stay_off_after_an_ad_closes()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var sound = SoundManager.instance!;
        sound.SetMusic(false);
        sound.SetSound(false);
        var ads = AdsManager.Existing!;
        // The fifth display brings up the interstitial, and leaving it open lets the test close it
        // itself. The close must respect the two switches and not start music or engine again.
        ShowResults(w, 5, closeInterstitials: false);
        Assert.NotNull(AdScreen(w));
        TapClose(w);
        Assert.False(sound.mBGM!.IsPlaying);
        Assert.False(sound.mCarEngine!.IsPlaying);
        Assert.Equal(1, ads.adViewCount);
    }

    /// <summary>An ads SDK scripted by the test: what it has loaded, and whether showing fails.</summary>
    private sealed class ScriptedAds : IAdsService
    {
        public readonly ScriptedRewarded Video = new();
        public void Initialize(Action? done) => done?.Invoke();
        public IInterstitialAd CreateInterstitial(string unitId) => new EmbeddedAdsService().CreateInterstitial(unitId);
        public IRewardedAd CreateRewarded(string unitId) => Video;
    }

#pragma warning disable CS0067 // the scripted video only ever fails to show
    /// <summary>
    /// Claims to be loaded at all times, so a request goes straight to Show, which reports a
    /// failure.
    /// </summary>
    private sealed class ScriptedRewarded : IRewardedAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action<string>? FailedToShow;
        public event Action<double, string>? UserEarnedReward;
        public event Action? Closed;
        public bool IsLoaded() => true;
        public void Load() { }
        public void Show()
        {
            // The SDK's report comes on a thread of its own.
            var sdk = new Thread(() => FailedToShow?.Invoke("the video could not be played"));
            sdk.Start();
            // Waits for the thread, so the failure has been reported before Show returns. The
            // handler still runs off the game's thread, and the test does not depend on timing.
            sdk.Join();
        }
    }
#pragma warning restore CS0067

    [Fact]
    public void A_video_that_fails_to_show_from_another_thread_releases_the_block_and_the_music_on_the_next_frame_and_pays_nothing()
    {
        var scripted = new ScriptedAds();
        using var w = new ScreenWorld(beforeStart: s => s.Ads = scripted);
        w.TapTitle();
        var ads = AdsManager.Existing!;
        int before = w.Coins;
        ads.rewardadViewCount = 11;
        ads.ShowRewardAd();
        // The failure has already been reported at this point, yet the block is still up: the
        // report is acted on in the next tick, on the game's own thread.
        Assert.True(w.Ui.mBlock!.ActiveSelf);
        w.Tick();
        Assert.False(w.Ui.mBlock.ActiveSelf);
        Assert.False(ads.IsRewardShowing);
        Assert.True(SoundManager.instance!.mBGM!.IsPlaying);
        Assert.Equal(before, w.Coins);
        Assert.True(w.World.Log.Contains("rewarded ad failed: the video could not be played"));
    }

    [Fact]
    public void An_ad_unit_the_service_does_not_know_fails_to_load_and_nothing_is_shown()
    {
        using var w = new ScreenWorld(beforeStart: s => s.Config.Set(AdsManager.INTERSTITIAL_UNIT_KEY, "ca-app-pub-0000/unknown"));
        w.TapTitle();
        // Eight displays go well past the fifth, where a loaded interstitial would have shown.
        ShowResults(w, 8);
        Assert.Null(AdScreen(w));
        Assert.True(w.World.Log.Contains("interstitial failed to load"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://store.example.org/app/emberlap?ref=game&x=1;rm -rf", true)]
    public void Rate_us_is_hidden_without_a_store_page_and_opens_exactly_that_address(string storePage, bool shown)
    {
        using var w = new ScreenWorld(beforeStart: s => s.Config.Set(AdsManager.STORE_PAGE_KEY, storePage));
        w.TapTitle();
        Assert.Equal(shown, w.Find("ResultPannel/Like").ActiveSelf);
        AdsManager.Existing!.RateUs();
        var app = (DesktopPlatformApp)w.World.Services.App;
        // The address must arrive as one unchanged string, query and semicolon included; with no
        // store page, nothing is opened.
        Assert.Equal(shown ? [storePage] : [], app.OpenedUrls);
        // Holds for both cases: the setting is stored even when there was no page to open.
        Assert.Equal(1, w.World.Services.SecureSettings.GetInt(StrDef.SETTING_RATE_US));
    }

    [Fact]
    public void A_run_end_sends_one_post_score_event_and_a_replay_after_it_none()
    {
        using var w = new ScreenWorld();
        // One tick lets the scene start, so that the analytics instance exists.
        w.Tick();
        var analytics = AnalyticsManager.instance!;
        var events = (LocalAnalyticsService)w.World.Services.Analytics;
        analytics.Race(3, "", 12);
        Assert.Equal("TRACK_03", analytics.mCurrentRacingTrack);
        analytics.RaceEnd("DROP", 3);
        // Marks what follows as a replay, so the "FINISH" after it sends nothing. The single event
        // left carries "DROP" and the car number from Race, which is sent as text while the track
        // stays a number.
        analytics.Replay(3);
        analytics.RaceEnd("FINISH", 3);

        var scores = events.Events.Where(e => e.Name == AnalyticsNames.EventPostScore).ToList();
        var only = Assert.Single(scores);
        Assert.Equal([3, "DROP", "12"], only.Parameters.Select(p => p.Value));
        Assert.Equal(["location", "success", "selected_car"], only.Parameters.Select(p => p.Name));
    }
}

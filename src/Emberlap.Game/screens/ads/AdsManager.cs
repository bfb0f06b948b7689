using System.Collections.Concurrent;
using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Texts;

namespace Emberlap.Game.Screens.Ads;

/// <summary>
/// The ads front: rations interstitials between runs and the rewarded-video offer with call counters,
/// silences the music and blocks input while an ad is up, pays the video's reward, and opens the store
/// page to rate the game. It talks to the platform's ads SDK (<see cref="PlatformServices.Ads"/>); events
/// the SDK raises on another thread wait for this manager's next frame.
/// </summary>
public sealed class AdsManager : SceneSingleton<AdsManager>
{
    public const int AD_VIEW_COUNT = 5;
    public const int REWARD_AD_VIEW_COUNT = 12;
    public const string STORE_PAGE_KEY = "StorePageUrl";
    public const string INTERSTITIAL_UNIT_KEY = "InterstitialUnitId";
    public const string REWARDED_UNIT_KEY = "RewardedUnitId";

    /// <summary>The result panel's rate-us button, hidden while no store page is set.</summary>
    public const string RATE_US_BUTTON_PATH = "2D UI/ResultPannel/Like";

    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
    public int adViewCount = 1;
    public int rewardadViewCount = 1;

    // The counted log lines are put together in this buffer: they are written at the end of every run,
    // and a counter that keeps growing would make a new text each time.
    private readonly char[] _line = new char[64];

    private void LogCounted(string head, int count)
    {
        var line = _line.AsSpan();
        head.CopyTo(line);
        count.TryFormat(line[head.Length..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        Services.Log.Write(LogLevel.Info, line[..(head.Length + digits)]);
    }

    private bool _earned = true;
    private bool _rewardShowing;
    private int _mainThread;
    private readonly ConcurrentQueue<Action> _fromOtherThreads = new();

    /// <summary>Whether a rewarded video is being shown (input blocked, music stopped).</summary>
    public bool IsRewardShowing => _rewardShowing;

    protected override void Start()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Services.Log.Info("ads: initialising the ads SDK");
        var ads = Services.Ads;
        var secure = Services.SecureSettings;
        var houseAds = new HouseAdCards().MakeAll();
        // A first pick of the cards does the settings store's first reads of the ownership keys now, not
        // in the middle of the game when the first ad loads.
        houseAds.Build(secure);
        (ads as IHouseAds)?.SetHouseAds(() => houseAds.Build(secure));
        if (UiLanguage.Instance is { } language) language.Changed += () => houseAds.MakeAll();
        ads.Initialize(null);

        interstitial = ads.CreateInterstitial(Services.Config.Get(INTERSTITIAL_UNIT_KEY));
        // The handlers are made once here, not per event: the ads load and show at the end of runs.
        Action loaded = OnInterstitialsLoaded, opened = OnAdOpened, closed = OnInterstisialsClosed, rewardLoaded = HandleRewardedAdLoaded, rewardClosed = HandleRewardedAdClosed;
        interstitial.Loaded += () => OnMain(loaded);
        interstitial.FailedToLoad += message => OnMain(() => OnInterstitialsFailed(message));
        interstitial.Opening += () => OnMain(opened);
        interstitial.Closed += () => OnMain(closed);

        rewardedAd = ads.CreateRewarded(Services.Config.Get(REWARDED_UNIT_KEY));
        rewardedAd.Loaded += () => OnMain(rewardLoaded);
        rewardedAd.FailedToLoad += message => OnMain(() => HandleRewardedAdFailedToLoad(message));
        // A video that fails to show reports through the same handler as one that fails to load.
        rewardedAd.FailedToShow += message => OnMain(() => HandleRewardedAdFailedToLoad(message));
        rewardedAd.UserEarnedReward += (amount, type) => OnMain(() => HandleUserEarnedReward(amount, type));
        rewardedAd.Closed += () => OnMain(rewardClosed);

        if (!HasStorePage()) Scene.Find(RATE_US_BUTTON_PATH)?.SetActive(false);
    }

    protected override void Update()
    {
        while (_fromOtherThreads.TryDequeue(out var call)) call();
    }

    private void OnMain(Action call)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) call();
        else _fromOtherThreads.Enqueue(call);
    }

    protected override void OnDestroy()
    {
        interstitial?.Destroy();
        Services.Log.Info("InterstitialAdTest was destroyed!");
        base.OnDestroy();
    }

    public void ShowInterstitial()
    {
        var log = Services.Log;
        log.Info("request show break ad");
        adViewCount++;
        if (adViewCount < AD_VIEW_COUNT)
        {
            LogCounted("REQ INTERSTITIAL >>> ", adViewCount);
            return;
        }
        if (IsReadyInterstitial())
        {
            SoundManager.instance?.Puase(false, true);
            interstitial!.Show();
        }
    }

    public bool IsReadyInterstitial()
    {
        if (interstitial?.IsLoaded() == true)
        {
            Services.Log.Info("IsReadyInterstitial : READY COMPLETE");
            return true;
        }
        RequestMissingAds();
        Services.Log.Info("IsReadyInterstitial : Not Ready");
        return false;
    }

    public bool IsReadyRewardAd()
    {
        rewardadViewCount++;
        LogCounted("REQ REWARD ADS >>> ", rewardadViewCount);
        if (rewardadViewCount < REWARD_AD_VIEW_COUNT) return false;
        if (rewardedAd?.IsLoaded() == true)
        {
            Services.Log.Info("IsReadyRewardVideo : READY COMPLETE");
            return true;
        }
        RequestMissingAds();
        Services.Log.Info("IsReadyRewardVideo : Not Ready");
        return false;
    }

    public void ShowRewardAd()
    {
        Services.Log.Info("request show reward ad");
        if (!IsReadyRewardAd()) return;
        SoundManager.instance?.Puase(false, true);
        UI2DManager.Instance?.BlockEnter(false);
        _earned = false;
        _rewardShowing = true;
        rewardedAd!.Show();
        Services.Log.Info("show reward ad");
    }

    public void OnInterstitialsLoaded() => LogCounted("interstitial loaded ", adViewCount);

    public void OnInterstitialsFailed(string message) => Services.Log.Info("interstitial failed to load " + adViewCount + ": " + message);

    public void OnAdOpened() => LogCounted("interstitial opened ", adViewCount);

    public void HandleRewardedAdLoaded() => Services.Log.Info("rewarded ad loaded");

    /// <summary>A video that fails to load or to show: a show under way must not leave the input blocked and the music off.</summary>
    public void HandleRewardedAdFailedToLoad(string message)
    {
        Services.Log.Info("rewarded ad failed: " + message);
        if (!_rewardShowing) return;
        _rewardShowing = false;
        AfterAdsViewClose();
    }

    public void OnInterstisialsClosed()
    {
        Services.Log.Info("interstitial closed");
        AfterAdsViewClose();
        adViewCount = 1;
    }

    public void HandleUserEarnedReward(double amount, string type)
    {
        Services.Log.Info("HandleRewardedAdRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + type);
        _earned = true;
    }

    public void HandleRewardedAdClosed()
    {
        Services.Log.Info("rewarded ad closed");
        _rewardShowing = false;
        AfterAdsViewClose();
        if (_earned)
        {
            RewardCoin();
            StagePlayManager.Existing?.ResetAdChargeTime();
            rewardadViewCount = 1;
        }
        else
        {
            UI2DManager.Instance?.HideAdButton();
        }
        _earned = false;
    }

    public void RewardCoin()
    {
        StagePlayManager.SetAddMoney(GameSetDef.WATCH_VIDEO_REWARD);
        AnalyticsManager.instance?.GetCoinAD(GameSetDef.WATCH_VIDEO_REWARD);
        StagePlayManager.Existing?.ResetAdChargeTime();
        StageManager.Existing?.MemoryUpdate();
    }

    public void AfterAdsViewClose()
    {
        UI2DManager.Instance?.BlockLeave(false);
        var secure = Services.SecureSettings;
        var sound = SoundManager.instance;
        sound?.SetSound(secure.GetInt(StrDef.SETTING_SOUND) != 0);
        sound?.SetMusic(secure.GetInt(StrDef.SETTING_MUSIC) != 0);
        Services.Log.Info("CLOSE AD BLOCK");
    }

    /// <summary>Opens the game's store page (one address handed to the URL opener) and remembers that the player went to rate it.</summary>
    public void RateUs()
    {
        if (HasStorePage()) Services.App.OpenUrl(Services.Config.Get(STORE_PAGE_KEY));
        Services.SecureSettings.SetInt(StrDef.SETTING_RATE_US, 1);
    }

    private bool HasStorePage() => !string.IsNullOrWhiteSpace(Services.Config.Get(STORE_PAGE_KEY));

    private void RequestMissingAds()
    {
        if (interstitial?.IsLoaded() == false) interstitial.Load();
        Services.Log.Info("ads: load requested");
        if (rewardedAd?.IsLoaded() == false) rewardedAd.Load();
    }
}

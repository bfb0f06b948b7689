
namespace Emberlap.Game.Screens.Ads;

/// <summary>
/// The ads front: rations interstitials between runs and the rewarded-video offer with call counters,
/// and opens the store page to rate the game. No ads service is plugged in yet, so no ad is ever loaded:
/// the readiness tests count and answer false, and nothing is shown.
/// </summary>
public sealed class AdsManager : SceneSingleton<AdsManager>
{
    public const int AD_VIEW_COUNT = 5;
    public const int REWARD_AD_VIEW_COUNT = 12;
    public const string STORE_PAGE_KEY = "StorePageUrl";

    public int adViewCount = 1;
    public int rewardadViewCount = 1;

    private bool _earned = true;
    private bool _rewardShowing;

    /// <summary>Whether an ad of each kind is loaded: set by an ads service's load callbacks, so false while there is none.</summary>
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }

    protected override void Start() => Services.Log.Info("ads: no ads service; interstitials and rewarded videos are off");

    protected override void OnDestroy()
    {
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
            log.Info("REQ INTERSTITIAL >>> " + adViewCount);
            return;
        }
        if (IsReadyInterstitial())
        {
            SoundManager.instance?.Puase(false, true);
            // An ads service would show the interstitial here and call OnInterstisialsClosed.
        }
    }

    public bool IsReadyInterstitial()
    {
        if (InterstitialLoaded)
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
        Services.Log.Info("REQ REWARD ADS >>> " + rewardadViewCount);
        if (rewardadViewCount < REWARD_AD_VIEW_COUNT) return false;
        if (RewardedLoaded)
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
        Services.Log.Info("show reward ad");
    }

    public void OnInterstitialsLoaded() => Services.Log.Info("interstitial loaded " + adViewCount);

    public void OnInterstitialsFailed(string message) => Services.Log.Info("interstitial failed to load " + adViewCount + ": " + message);

    public void OnAdOpened() => Services.Log.Info("interstitial opened " + adViewCount);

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
        Services.Log.Info("HandleRewardedAdRewarded event received for " + amount + " " + type);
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

    /// <summary>Opens the game's store page and remembers that the player went to rate it.</summary>
    public void RateUs()
    {
        var url = Services.Config.Get(STORE_PAGE_KEY);
        if (!string.IsNullOrWhiteSpace(url)) Services.App.OpenUrl(url);
        Services.SecureSettings.SetInt(StrDef.SETTING_RATE_US, 1);
    }

    private void RequestMissingAds()
    {
        // Loading needs an ads service; with none, both ads stay unloaded.
        Services.Log.Info("ads: load requested");
    }
}

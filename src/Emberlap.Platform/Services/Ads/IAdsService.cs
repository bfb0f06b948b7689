namespace Emberlap.Platform.Services.Ads;

/// <summary>
/// The ads SDK: interstitial and rewarded ads made for an ad unit id, loaded on request, shown when
/// loaded, reporting through their events. Events may come on any thread; the game passes them to its
/// main thread before acting on them.
/// </summary>
public interface IAdsService
{
    /// <summary>Starts the SDK; <paramref name="done"/> runs when it is ready.</summary>
    void Initialize(Action? done);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>A full-screen ad between two moments of the game.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;

    bool IsLoaded();

    /// <summary>Loads an ad with a new default request (nothing happens while one is loaded or loading).</summary>
    void Load();

    /// <summary>Shows the loaded ad; an ad that is not loaded is not shown.</summary>
    void Show();

    void Destroy();
}

/// <summary>A video the player chooses to watch for a reward.</summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action<string>? FailedToShow;

    /// <summary>The player watched long enough: the reward's amount and type as the ad unit defines them.</summary>
    event Action<double, string>? UserEarnedReward;
    event Action? Closed;

    bool IsLoaded();
    void Load();
    void Show();
}

/// <summary>What a house ad shows: a headline, a line below it, its colour, and the ad screen's own words in the app's language (English when not given).</summary>
public sealed record AdCreative(string Headline, string Body, Rendering.Color Accent, AdScreenTexts? Texts = null);

/// <summary>The ad screen's own words: its tag, an interstitial's hint, a rewarded ad's countdown ({0}: the seconds left) and the line once the reward is earned.</summary>
public sealed record AdScreenTexts(string Tag, string Hint, string RewardIn, string Earned)
{
    public static readonly AdScreenTexts English = new("AD", "Close to go back to the race", "Reward in {0}", "Reward earned! Close to collect");
}

/// <summary>An ads service that can show the app's own promotions (a house ad) instead of bought ones.</summary>
public interface IHouseAds
{
    /// <summary>The promotions to pick from; asked again at every load.</summary>
    void SetHouseAds(Func<IReadOnlyList<AdCreative>> creatives);
}

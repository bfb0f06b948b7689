namespace Emberlap.Platform.Services.Ads;

/// <summary>
/// The embedded ads service: no network, no account. It serves the app's own house ads (see
/// <see cref="IHouseAds"/>) for ad unit ids that start with <see cref="UnitPrefix"/>; any other unit id
/// fails to load, as an unknown unit would with a real SDK. A load completes at once; showing puts a
/// full-screen <see cref="EmbeddedAdScreen"/> into the running scene: a card for an interstitial, a short
/// clip with a countdown for a rewarded ad. Every event is raised on the scene's main thread.
/// </summary>
public sealed class EmbeddedAdsService : IAdsService, IHouseAds
{
    public const string UnitPrefix = "embedded:";

    /// <summary>Seconds of a rewarded clip before the reward is earned.</summary>
    public const float RewardedClipSeconds = 5f;

    /// <summary>What the embedded rewarded ad unit reports as its reward.</summary>
    public const double RewardAmount = 1;
    public const string RewardType = "Reward";

    private Func<IReadOnlyList<AdCreative>> _creatives = () => [];
    private int _next;

    /// <summary>The scene the ads show in; null means the scene current on the calling thread.</summary>
    public Scene? Host { get; set; }

    public bool Initialized { get; private set; }

    public void Initialize(Action? done)
    {
        Initialized = true;
        done?.Invoke();
    }

    public void SetHouseAds(Func<IReadOnlyList<AdCreative>> creatives) => _creatives = creatives;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        PrepareScreen();
        return new Interstitial(this, unitId);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        PrepareScreen();
        return new Rewarded(this, unitId);
    }

    /// <summary>The full-screen ad is built with the ad units, switched off, and refilled by every ad shown.</summary>
    private void PrepareScreen()
    {
        if (Screen is { } scene) EmbeddedAdScreen.Prepare(scene);
    }

    /// <summary>The next house ad in turn, or an error text.</summary>
    private (AdCreative? Creative, string? Error) Fill(string unitId)
    {
        if (!unitId.StartsWith(UnitPrefix, StringComparison.Ordinal)) return (null, $"no ad unit '{unitId}' in the embedded ads service");
        var list = _creatives();
        if (list.Count == 0) return (null, "no house ads to show");
        return (list[_next++ % list.Count], null);
    }

    private Scene? Screen => Host ?? Scene.Current;

    private static bool IsShowing(Scene scene) => scene.Find(EmbeddedAdScreen.ObjectName) != null;

    /// <summary>Loading as both kinds do it: the next house ad for the unit, or the reason there is none.</summary>
    private abstract class EmbeddedAd(EmbeddedAdsService service, string unitId)
    {
        protected AdCreative? _loaded;

        protected EmbeddedAdsService Service => service;

        public bool IsLoaded() => _loaded != null;

        protected void Fill(Action? loaded, Action<string>? failed)
        {
            if (_loaded != null) return;
            var (creative, error) = service.Fill(unitId);
            if (creative == null)
            {
                failed?.Invoke(error!);
                return;
            }
            _loaded = creative;
            loaded?.Invoke();
        }
    }

    private sealed class Interstitial : EmbeddedAd, IInterstitialAd
    {
        private bool _destroyed;
        // Made once: an interstitial is shown again and again.
        private readonly Action _opened, _closed;

        public Interstitial(EmbeddedAdsService service, string unitId) : base(service, unitId)
        {
            _opened = () => Opening?.Invoke();
            _closed = () => Closed?.Invoke();
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public void Load()
        {
            if (!_destroyed) Fill(Loaded, FailedToLoad);
        }

        public void Show()
        {
            if (_destroyed || _loaded is not { } creative) return;
            var scene = Service.Screen;
            // One full-screen ad at a time: this one stays loaded for a later call.
            if (scene == null || IsShowing(scene)) return;
            _loaded = null;
            EmbeddedAdScreen.Open(scene, creative, rewardSeconds: 0, onOpened: _opened, onEarned: null, onClosed: _closed);
        }

        public void Destroy()
        {
            _destroyed = true;
            _loaded = null;
        }
    }

    private sealed class Rewarded : EmbeddedAd, IRewardedAd
    {
        private readonly Action _earned, _closed;

        public Rewarded(EmbeddedAdsService service, string unitId) : base(service, unitId)
        {
            _earned = () => UserEarnedReward?.Invoke(RewardAmount, RewardType);
            _closed = () => Closed?.Invoke();
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action<string>? FailedToShow;
        public event Action<double, string>? UserEarnedReward;
        public event Action? Closed;

        public void Load() => Fill(Loaded, FailedToLoad);

        public void Show()
        {
            if (_loaded is not { } creative)
            {
                FailedToShow?.Invoke("the rewarded ad is not loaded");
                return;
            }
            var scene = Service.Screen;
            if (scene == null)
            {
                FailedToShow?.Invoke("there is no screen to show the rewarded ad on");
                return;
            }
            if (IsShowing(scene))
            {
                FailedToShow?.Invoke("another ad is on the screen");
                return;
            }
            _loaded = null;
            EmbeddedAdScreen.Open(scene, creative, RewardedClipSeconds, onOpened: null, onEarned: _earned, onClosed: _closed);
        }
    }
}

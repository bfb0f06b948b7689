using Emberlap.Game.Race.Ports;

namespace Emberlap.Game.Screens.Ads;

/// <summary>Turns game moments into analytics events: screens shown, coins earned and spent, how a run ended.</summary>
public sealed class AnalyticsManager : Component, IRaceAnalytics
{
    /// <summary>The manager of the current scene, set at creation.</summary>
    public static AnalyticsManager? instance => Scene.Current?.SingletonSlot<AnalyticsManager>().Instance;

    public string mCurrentRacingTrack = "";
    public string mCurrentRacingCar = "";

    private IAnalyticsService Analytics => Services.Analytics;

    protected override void Awake() => Scene.SingletonSlot<AnalyticsManager>().Instance ??= this;

    protected override void OnDestroy()
    {
        var slot = Scene.SingletonSlot<AnalyticsManager>();
        if (slot.Instance == this) slot.Instance = null;
    }

    public void Screen(string position) =>
        Analytics.LogEvent(AnalyticsNames.EventJoinGroup, new AnalyticsParameter(AnalyticsNames.ParameterGroupId, position));

    public void GetCoinPlay(int value) =>
        Analytics.LogEvent(AnalyticsNames.EventEarnVirtualCurrency, new AnalyticsParameter(AnalyticsNames.ParameterVirtualCurrencyName, value));

    public void BuyCar(int carIndex, int amount) =>
        Analytics.LogEvent(AnalyticsNames.EventSpendVirtualCurrency, new AnalyticsParameter(AnalyticsNames.ParameterVirtualCurrencyName, amount));

    /// <summary>Remembers the run being readied; the event goes out when it ends.</summary>
    public void Race(int track, string status, int selectedcar)
    {
        mCurrentRacingTrack = TrackText(track);
        mCurrentRacingCar = selectedcar.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Replay(int track) => mCurrentRacingTrack = TrackText(track);

    /// <summary>Sends one post-score event for the remembered run, then forgets it.</summary>
    public void RaceEnd(string status, int track)
    {
        if (mCurrentRacingTrack.Length > 0 && mCurrentRacingCar.Length > 0)
        {
            Analytics.LogEvent(AnalyticsNames.EventPostScore,
                new AnalyticsParameter(AnalyticsNames.ParameterLocation, track),
                new AnalyticsParameter(AnalyticsNames.ParameterSuccess, status),
                new AnalyticsParameter("selected_car", mCurrentRacingCar));
        }
        mCurrentRacingTrack = "";
        mCurrentRacingCar = "";
    }

    public void GetCoinAD(int value) { }

    private static string TrackText(int track) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "TRACK_{0:00}", track);
}

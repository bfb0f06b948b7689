using System.Collections;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Startup;

/// <summary>
/// The start-up object: applies the stored graphics quality, loads the catalogues, prepares the scene
/// registry and starts the analytics service.
/// </summary>
public sealed class StageManager : SceneSingleton<StageManager>
{
    /// <summary>Shows the development objects (the tuning editor's entry, the frame overlay).</summary>
    public bool kDevelopMode;
    public bool kUseKeyboard = true;

    /// <summary>The analytics start-up running on a worker; done or failed, nothing else waits for it.</summary>
    public Task? AnalyticsStartup { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Scene.Render.QualityLevel = Services.Settings.GetInt(StrDef.SETTING_QUALITYLEVEL, StrDef.DEFAULT_QUALITY_LEVEL);
        DB.Upload(Scene.Resources);
        CarLookFile.CheckAll(Scene.Resources);
        StartCoroutine(Preparation());
    }

    private IEnumerator Preparation()
    {
        if (ObjectPoolManager.instance == null || HierarchyMember.Existing == null) yield return new WaitForSeconds(0.1f);
        var hierarchy = HierarchyMember.Instance;
        hierarchy?.Prepare();
        if (hierarchy != null && !hierarchy.IsPrepareDone()) yield return new WaitForSeconds(1.1f);
        ObjectPoolManager.instance?.Prepare();
    }

    protected override void Start()
    {
        // The editor's entry ships hidden; development mode shows it.
        if (kDevelopMode) Scene.Find("2D UI/InGamePannel/PlayInfomation/Editor", includeInactive: true)?.SetActive(true);
        if (!kDevelopMode)
        {
            Scene.Find("2D UI/InGamePannel/PlayInfomation/Editor")?.SetActive(false);
            Scene.Find("FPS")?.SetActive(false);
        }
        var analytics = Services.Analytics;
        AnalyticsStartup = Task.Run(() => InitializeAsync(analytics, true));
    }

    /// <summary>Checks the analytics service, switches collection and ad-personalisation signals, and logs the login event.</summary>
    public static async Task InitializeAsync(IAnalyticsService analytics, bool isTrackingEnable)
    {
        await analytics.CheckDependenciesAsync().ConfigureAwait(false);
        analytics.SetAnalyticsCollectionEnabled(isTrackingEnable);
        analytics.SetUserProperty(AnalyticsNames.UserPropertyAllowAdPersonalization, isTrackingEnable ? "YES" : "NO");
        analytics.SetLogLevel(AnalyticsLogLevel.Error);
        analytics.LogEvent(AnalyticsNames.EventLogin);
    }

    /// <summary>Frees resources nothing references any more and collects memory.</summary>
    public void MemoryUpdate() => Scene.Resources.UnloadUnusedAssets();
}

/*
 * Checks what StageManager does when a scene starts, with and without development mode. Quality
 * and the catalogues are ready as soon as the component is added to an object in the scene; the
 * FPS object is dealt with by the first tick, and analytics finishes in a task that has to be
 * awaited.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Startup;

public class StageManagerTests
{
    [Fact]
    public async Task Start_up_applies_quality_loads_catalogues_hides_development_objects_and_starts_analytics()
    {
        using var t = new GameTestScene();
        t.Services.Settings.SetInt("QUALITYLEVEL", 2);
        var fps = t.Scene.CreateGameObject("FPS");
        var manager = t.Scene.CreateGameObject("StageManager").AddComponent<StageManager>();
        Assert.Equal(2, t.Scene.Render.QualityLevel);
        Assert.Equal(40, DB.kTrackInfoList.Count);

        t.Tick();
        Assert.False(fps.ActiveSelf);
        // The wait is limited to ten seconds, so a start-up that hangs fails the test instead of
        // blocking it.
        await manager.AnalyticsStartup!.WaitAsync(TimeSpan.FromSeconds(10));
        var analytics = (LocalAnalyticsService)t.Services.Analytics;
        Assert.Equal("YES", analytics.UserProperties[AnalyticsNames.UserPropertyAllowAdPersonalization]);
        Assert.Equal(AnalyticsLogLevel.Error, analytics.LogLevel);
        Assert.Contains(analytics.Events, e => e.Name == AnalyticsNames.EventLogin);
    }

    [Fact]
    public void Quality_defaults_to_high_and_development_mode_keeps_the_overlay()
    {
        using var t = new GameTestScene();
        var fps = t.Scene.CreateGameObject("FPS");
        // The object is built outside the scene so that kDevelopMode is already set when attaching
        // it runs the start-up code.
        var go = new Emberlap.Platform.Scenes.GameObject("StageManager");
        go.AddComponent<StageManager>().kDevelopMode = true;
        t.Scene.Attach(go, null);
        t.Tick();
        Assert.Equal(3, t.Scene.Render.QualityLevel);
        Assert.True(fps.ActiveSelf);
    }
}

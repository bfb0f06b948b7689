/*
 * Plays two autopilot runs through the real screens, from title to results, and checks the route
 * as well as the outcome. The loop ticks the main scene and notes after each frame what the
 * screens show, because the countdown and the result screen between runs are gone by the time the
 * app asks to quit. Two flags carry those sightings to the assertions, next to the JSON lines
 * printed for each run.
 */
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Autopilot;

public class AutopilotThroughScreensTests
{
    [Fact]
    public void The_autopilot_taps_the_title_presses_play_waits_for_the_countdown_and_the_results_then_plays_again()
    {
        var output = new StringWriter();
        // New services in memory mean no earlier records or coins, which the first-finish payment
        // checked below depends on.
        var services = PlatformServices.InMemory(new MemoryLog());
        var options = GameLaunchOptions.Default with { Autopilot = true, Runs = 2, Json = true, Headless = true, Output = output };
        using var scene = GameBootstrap.CreateMainScene(services, Path.Combine(AppContext.BaseDirectory, "assets"), options);
        var host = new SceneHost(scene);
        var app = (DesktopPlatformApp)services.App;

        bool sawCountdownBeforeDriving = false, sawResultsBetweenRuns = false;
        string? lastCountdown = null;
        for (int frame = 0; frame < 20000 && !app.QuitRequested; frame++)
        {
            host.Tick(1f / 60f);
            var ui = UI2DManager.Instance!;
            var race = StagePlayManager.Existing!;
            var ready = scene.Find("2D UI/InGamePannel/Ready", includeInactive: true)?.GetComponent<Emberlap.Platform.UI.UILabel>();
            // The text is remembered only while the label is enabled, so the last word of the
            // countdown is still known if the label is off once driving starts.
            if (ready is { Enabled: true }) lastCountdown = ready.Text;
            if (race.kIsPlay && lastCountdown == "Go!") sawCountdownBeforeDriving = true;
            // Exactly one printed line means the first run has been reported and the second has
            // not, so a result panel seen now lies between the two.
            if (output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == 1 && ui.mPanelState == UI2DManager.PanelState.Result && !race.kIsPlay)
            {
                sawResultsBetweenRuns = true;
            }
        }

        Assert.True(app.QuitRequested, "the autopilot did not finish its runs");
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("\"finished\":true", l));
        // A first finish of the first track pays at least drive, finish, best time and the finishing star.
        var firstCoins = System.Text.Json.JsonDocument.Parse(lines[0]).RootElement.GetProperty("coins").GetInt32();
        Assert.True(firstCoins >= 1650, $"the first run paid {firstCoins}");
        Assert.True(sawCountdownBeforeDriving, "the run did not start through the countdown");
        Assert.True(sawResultsBetweenRuns, "the result screen was not shown between the runs");
        Assert.Equal(UI2DManager.PanelState.Result, UI2DManager.Instance!.mPanelState); // it left from the result screen
    }
}

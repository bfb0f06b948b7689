/*
 * Checks which analytics events reach the embedded service, first through a whole played session
 * and then straight against its log file. Story turns the event list into short strings. It reads
 * parameters by position, the group id at index 0 and the success status at index 1, so the order
 * in which the game passes them matters. The second test needs no game world: it logs to a
 * temporary file and parses the lines back.
 */
using System.Numerics;
using System.Text.Json;
using Emberlap.Game.Screens;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Screens.Ads;

/// <summary>The analytics events a player's session leaves, and the embedded service's JSON-lines log.</summary>
public class AnalyticsLogTests
{
    /// <summary>Screens by name, a run's end by its post-score status.</summary>
    private static List<string> Story(LocalAnalyticsService analytics) => analytics.Events
        .Select(e => e.Name switch
        {
            AnalyticsNames.EventJoinGroup => (string)e.Parameters[0].Value,
            AnalyticsNames.EventPostScore => "post_score " + e.Parameters[1].Value,
            _ => e.Name,
        })
        .ToList();

    [Fact]
    public void A_finished_run_its_replay_and_a_fall_leave_the_screens_in_order_and_one_post_score_per_run()
    {
        using var w = new ScreenWorld();
        var analytics = (LocalAnalyticsService)w.World.Services.Analytics;
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        w.TickSeconds(0.6f);

        w.Button("ResultPannel/Menu/Record").Press();
        // The start of the replay is awaited before its end, because the second condition can
        // already hold while the results are still up and the replay has not begun.
        w.TickUntil(() => w.Race.kIsRecord);
        w.TickUntil(() => !w.Race.kIsRecord && w.Ui.mPanelState == UI2DManager.PanelState.Result);
        w.TickSeconds(0.6f);

        w.Button("InGamePannel/Play").Press();
        w.TickUntil(() => w.Race.kIsPlay, 400);
        w.TickSeconds(0.5f);
        // Off the side of the road: the car falls.
        w.World.Car.Transform.Position += new Vector3(40f, 0, 0);
        w.WaitForResult();

        // Login, app-open and currency events are dropped, so the expected list holds just screens
        // and run ends.
        var story = Story(analytics).Where(s => s is not (AnalyticsNames.EventLogin or AnalyticsNames.EventAppOpen or AnalyticsNames.EventEarnVirtualCurrency)).ToList();
        // A finish is reported after the results are asked for, a fall before; the replay between them sends only its screen.
        Assert.Equal(["TITLE", "MAIN", "OFFLINE_PLAYSTART", "PLAYEND", "post_score FINISH", "PLAYEND", "OFFLINE_PLAYSTART", "post_score DROP", "PLAYEND"], story);
    }

    [Fact]
    public void Events_become_json_lines_with_their_parameters_and_none_while_collection_is_off()
    {
        // A fresh GUID in the name keeps concurrent or repeated runs from appending to each
        // other's file.
        var file = Path.Combine(Path.GetTempPath(), "emberlap-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var analytics = new LocalAnalyticsService(file);
            analytics.LogEvent(AnalyticsNames.EventPostScore, new(AnalyticsNames.ParameterLocation, 3), new(AnalyticsNames.ParameterSuccess, "DROP"), new("selected_car", "12"));
            analytics.SetAnalyticsCollectionEnabled(false);
            // Logged while collection is off, so it must leave no line: three calls give two
            // lines, and app_open is the second.
            analytics.LogEvent(AnalyticsNames.EventJoinGroup, new AnalyticsParameter(AnalyticsNames.ParameterGroupId, "TITLE"));
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent(AnalyticsNames.EventAppOpen);

            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("post_score", first.RootElement.GetProperty("event").GetString());
            Assert.Equal(3, first.RootElement.GetProperty("location").GetInt32());
            Assert.Equal("DROP", first.RootElement.GetProperty("success").GetString());
            // The value went in as the string "12" and must stay a JSON string, while the location
            // 3 is written as a number.
            Assert.Equal("12", first.RootElement.GetProperty("selected_car").GetString());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("app_open", second.RootElement.GetProperty("event").GetString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/*
 * Runs the autopilot in the main scene over the assets folder, with no fixture course put in place
 * of the tracks. Launch options tell it what to drive, the tests tick the host until the desktop
 * app has been asked to quit, and the results are read from the output writer, the log or the
 * autopilot's reports.
 */
using Emberlap.Game.Autopilot;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Tests.Autopilot;

public class AutopilotTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_autopilot_steers_through_a_host_that_reports_its_own_touches_every_frame_and_prints_each_run()
    {
        var output = new StringWriter();
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = 0, Car = 0, Runs = 2, Json = true, Headless = true, Output = output };
        using var w = new RaceWorld(options: options, assetRoot: Assets);
        var app = (Emberlap.Platform.Services.DesktopPlatformApp)w.Services.App;
        // The frame cap, about 333 s of game time, makes a stuck autopilot fail at the assertion
        // below instead of looping forever.
        for (int i = 0; i < 20000 && !app.QuitRequested; i++)
        {
            // A window host hands over the mouse and keys before every frame: no finger is down.
            w.Scene.Input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
            w.Host.Tick(1f / 60f);
        }
        Assert.True(app.QuitRequested);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The pattern is anchored at both ends, so an added, missing or reordered field fails too.
        // A finished single run has a share of 1, no ghosts and no place.
        Assert.All(lines, l => Assert.Matches("^\\{\"track\":0,\"car\":0,\"finished\":true,\"lapTime\":[0-9.]+,\"share\":1,\"coins\":[0-9]+,\"frames\":[0-9]+,\"mode\":\"single\",\"ghosts\":0,\"place\":null\\}$", l));
        // The result screen paid the first finish (drive, finish, best time and mission rewards).
        Assert.DoesNotContain("\"coins\":0,", lines[0]);
    }

    [Fact]
    public void A_track_outside_the_catalogue_ends_the_launch_with_an_error_and_no_run()
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = 999, Output = TextWriter.Null };
        using var w = new RaceWorld(options: options, assetRoot: Assets);
        var app = (Emberlap.Platform.Services.DesktopPlatformApp)w.Services.App;
        // TickUntil throws after 2000 frames, which is 20 s at this world's step, if the launch
        // does not end.
        w.TickUntil(() => app.QuitRequested, 2000);
        Assert.True(w.Log.Contains("not in the catalogue"));
        Assert.Empty(w.Scene.FindObjectOfType<RaceAutopilot>()!.Reports);
    }
}

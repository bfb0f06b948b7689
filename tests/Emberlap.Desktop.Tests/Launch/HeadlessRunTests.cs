/*
 * Checks runs without a window at two levels. Two tests go through EmberlapCommand with a profile
 * on disk, which they delete in a finally block, and look at the exit code, the files and the
 * bench figures. The other two drive a HeadlessHost over a scene with in-memory services, where
 * the QuitAfter component counts updates, writes an overlay line and can ask to quit. A host run
 * ends at that request or at its frame limit, and the component is told of the quit in both cases.
 */
using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Platform.Services;
using Emberlap.Desktop.Launch;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Settings;


namespace Emberlap.Desktop.Tests.Launch;

public class HeadlessRunTests
{
    private sealed class QuitAfter : Component
    {
        public int Frames = 5;
        public int Updates;
        public bool QuitCalled;
        protected override void Update()
        {
            // The count is raised before the comparison, so with Frames at 5 the request comes
            // during the fifth update; the equality makes it come only once.
            if (++Updates == Frames) Services.App.Quit();
        }
        /// <summary>
        /// Runs after Update in the same frame, so the frame that asks to quit still writes its
        /// line.
        /// </summary>
        protected override void LateUpdate() => Scene.Render.Overlay.Add("frame " + Updates, 0, 0, 20, Emberlap.Platform.Rendering.Color.White);
        protected override void OnApplicationQuit() => QuitCalled = true;
    }

    [Fact]
    public void A_headless_launch_creates_the_profile_and_a_second_launch_on_it_succeeds()
    {
        var profile = Path.Combine(Path.GetTempPath(), "emberlap-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The second pass opens the settings and log left by the first, a different path from
            // creating them.
            for (int launch = 0; launch < 2; launch++)
            {
                var stderr = new StringWriter();
                int code = EmberlapCommand.Run(["--headless", "--profile", profile, "--frames", "10"], new StringWriter(), stderr);
                Assert.True(code == 0, $"launch {launch + 1} exited {code}: {stderr}");
            }
            Assert.True(File.Exists(Path.Combine(profile, SettingsDatabase.DefaultFileName)), "the settings store was not created");
            Assert.True(File.Exists(Path.Combine(profile, ProfileServices.LogFileName)), "the log was not created");
        }
        finally
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
        }
    }

    [Fact]
    public void The_bench_option_drives_the_asked_races_and_prints_their_figures_beside_their_budgets_as_one_json_line()
    {
        var profile = Path.Combine(Path.GetTempPath(), "emberlap-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = EmberlapCommand.Run(["--bench", "--runs", "3", "--profile", profile], stdout, stderr);
            Assert.True(code == 0, $"exited {code}: {stderr}");
            // Parsing the whole output as one document fails if anything else was printed beside
            // the JSON.
            using var line = System.Text.Json.JsonDocument.Parse(stdout.ToString().Trim());
            var figures = line.RootElement;
            Assert.True(figures.GetProperty("finished").GetBoolean());
            Assert.Equal(3, figures.GetProperty("races").GetInt32());
            Assert.Equal("single", figures.GetProperty("mode").GetString());
            var speed = figures.GetProperty("speed");
            Assert.True(speed.GetProperty("firstRace").GetDouble() > 0);
            Assert.Equal(3, speed.GetProperty("eachRace").GetArrayLength());
            Assert.True(speed.GetProperty("launch").GetDouble() > 0);
            Assert.Equal(500, speed.GetProperty("budget").GetDouble());
            var frames = figures.GetProperty("raceFrames");
            Assert.True(frames.GetProperty("frames").GetInt32() > 1000, "every frame of the races is counted");
            Assert.True(frames.GetProperty("worstFrameBytes").GetInt64() >= 0);
            // The cycles between the three races: the first race's menus are the launch's start.
            Assert.Equal(2, figures.GetProperty("menuCycleBytes").GetProperty("count").GetInt32());
            Assert.True(figures.GetProperty("rebuildFrameMs").GetProperty("frames").GetInt32() >= Emberlap.Game.Autopilot.RaceBenchmark.REBUILDS);
        }
        finally
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
        }
    }

    [Fact]
    public void The_headless_host_stops_when_the_game_quits_and_shuts_the_scene_down()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var probe = scene.CreateGameObject("Probe").AddComponent<QuitAfter>();
        string? overlaySeen = null;
        // Single throws if lines of an earlier frame were still there. The text is taken during
        // the run because the overlay is empty once the host has stopped.
        var host = new HeadlessHost(scene) { AfterFrame = s => overlaySeen = s.Render.Overlay.Lines.Single().Text };

        // The limit of 1000 lies far above the five frames needed, so only the quit request can
        // end this run.
        var stop = host.Run(frames: 1000);

        Assert.Equal(HeadlessStop.QuitRequested, stop);
        Assert.Equal(5, host.FramesRun);
        Assert.True(probe.QuitCalled);
        Assert.True(scene.IsQuitting);
        // Each frame's overlay holds only that frame's lines.
        Assert.Equal("frame 5", overlaySeen);
        Assert.Empty(scene.Render.Overlay.Lines);
        // Scene time advances by a fixed step a frame, whatever the real duration; the comparison
        // is to 4 decimals to allow for rounding.
        Assert.Equal(5 * HeadlessHost.FrameSeconds, scene.Time.RealTime, 4);
    }

    [Fact]
    public void The_headless_host_runs_exactly_the_frames_asked_for()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var probe = scene.CreateGameObject("Probe").AddComponent<QuitAfter>();
        // Puts the probe's own quit request out of reach, so that the frame limit is what stops
        // the host.
        probe.Frames = int.MaxValue;

        var stop = new HeadlessHost(scene).Run(frames: 30);

        Assert.Equal(HeadlessStop.FrameLimit, stop);
        Assert.Equal(30, probe.Updates);
        Assert.True(probe.QuitCalled);
    }
}

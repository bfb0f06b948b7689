using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Flow;

/// <summary>
/// A run's lap depends only on the car, the course, the input and the frame times: neither on the runs
/// before it in the same launch nor on where the simulation steps stood when it began.
/// </summary>
public class RepeatableRunTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The last car of the catalogue has every level at 10: the fastest.</summary>
    private const int FastestCar = 39;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, FastestCar)]
    [InlineData(5, 0)]
    [InlineData(5, FastestCar)]
    [InlineData(22, 0)]
    [InlineData(43, FastestCar)]
    public void Every_run_of_a_launch_gives_the_lap_of_a_launch_of_one_run(int track, int car)
    {
        var single = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, track, car, runs: 1);
        var several = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, track, car, runs: 3);

        Assert.Single(single);
        Assert.Equal(3, several.Count);
        Assert.NotNull(single[0].LapTime);
        Assert.All(several, r => Assert.Equal(single[0].LapTime, r.LapTime));
        Assert.All(several, r => Assert.Equal(single[0].Frames, r.Frames));
    }

    [Fact]
    public void A_session_at_uneven_frame_times_played_back_from_its_timeline_gives_the_same_lap()
    {
        // Frame times as a window gives them: uneven, and not 1/60 s as the headless host's are.
        float[] pattern = [0.0033f, 0.0041f, 0.0029f, 0.0069f, 0.0035f, 0.0167f, 0.0031f];
        var recorded = new List<TimelineFrame>();
        var first = Drive(frame =>
        {
            var f = new TimelineFrame { Seconds = pattern[frame % pattern.Length], Width = 540, Height = 960 };
            return f;
        }, recorded);
        var steady = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, 2, 0);

        var played = Drive(frame => frame < recorded.Count ? recorded[frame] : null, null);

        Assert.NotNull(first);
        Assert.Equal(first, played);
        // The frame times matter: the same drive at the headless host's steady 1/60 s ends differently.
        Assert.NotEqual(first, steady[0].LapTime);
    }

    /// <summary>Drives one autopilot run on track 2 frame by frame, recording each frame's host input when asked.</summary>
    private static float? Drive(Func<int, TimelineFrame?> frameAt, List<TimelineFrame>? record)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = 2, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(PlatformServices.InMemory(), Assets, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>()!;
        pilot.QuitWhenDone = false;
        for (int i = 0; i < 400_000 && !pilot.IsDone; i++)
        {
            var frame = frameAt(i);
            if (frame == null) break;
            scene.Screen.Width = frame.Width;
            scene.Screen.Height = frame.Height;
            if (record != null)
            {
                scene.Input.CaptureHostFrame(frame.Input);
                record.Add(frame);
            }
            else scene.Input.ApplyHostFrame(frame.Input);
            host.Tick(frame.Seconds);
        }
        return pilot.Reports.Count > 0 ? pilot.Reports[0].LapTime : null;
    }

    [Fact]
    public void A_player_session_played_back_from_its_timeline_ends_its_run_on_the_same_frame_with_the_same_drive()
    {
        var recorded = new List<TimelineFrame>();
        var played = new List<TimelineFrame>();
        var original = Play(frame =>
        {
            var f = new TimelineFrame { Seconds = 0.004f + 0.001f * (frame % 5), Width = 540, Height = 960 };
            recorded.Add(f);
            return f;
        }, scripted: true);
        var again = Play(frame => frame < recorded.Count ? recorded[frame] : null, scripted: false);

        Assert.NotNull(original);
        Assert.Equal(original, again);
    }

    /// <summary>
    /// A player on the main scene without the autopilot: Enter on the title and on "Play", then the two
    /// halves of the screen held in turn. Returns how the first run ended (lap, share, frame).
    /// </summary>
    private static (float Lap, float Share, long Frame)? Play(Func<int, TimelineFrame?> frameAt, bool scripted)
    {
        using var scene = GameBootstrap.CreateMainScene(PlatformServices.InMemory(), Assets, GameLaunchOptions.Default with { Headless = true, Output = TextWriter.Null });
        var host = new SceneHost(scene);
        (float, float, long)? ended = null;
        StagePlayManager? race = null;
        int driving = 0;
        for (int i = 0; i < 40_000 && ended == null; i++)
        {
            var frame = frameAt(i);
            if (frame == null) break;
            scene.Screen.Width = frame.Width;
            scene.Screen.Height = frame.Height;
            if (scripted)
            {
                var input = scene.Input;
                var menu = scene.FindObjectOfType<MenuKeys>();
                input.SetKey(Key.Enter, menu is { IsOffering: true } && i % 30 == 0);
                if (race is { kIsPlay: true })
                {
                    int phase = driving++ / 90 % 3;
                    if (phase == 2) input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
                    else input.SetTouches([new TouchPoint(0, new System.Numerics.Vector2(phase == 0 ? 405 : 135, 480))]);
                }
                input.CaptureHostFrame(frame.Input);
            }
            else scene.Input.ApplyHostFrame(frame.Input);
            host.Tick(frame.Seconds);
            if (race == null && StagePlayManager.Existing is { } r)
            {
                race = r;
                race.RunEnded += run => ended = (run.LapTime, run.Share, scene.Time.FrameCount);
            }
        }
        return ended;
    }
}

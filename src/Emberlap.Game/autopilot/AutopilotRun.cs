using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Hosting;

namespace Emberlap.Game.Autopilot;

/// <summary>Runs autopilot races headless on a fresh main scene, at the headless host's frame time.</summary>
public static class AutopilotRun
{
    public const float FRAME = HeadlessHost.FrameSeconds;

    /// <summary>Frames after which a launch is given up (about 40 minutes of game time).</summary>
    public const int MAX_FRAMES = 150_000;

    public static IReadOnlyList<RunReport> Drive(PlatformServices services, string assetRoot, int track, int car, int runs = 1, bool steering = true, float frameSeconds = FRAME) =>
        Drive(services, assetRoot, GameLaunchOptions.Default with { Track = track }, car, runs, steering, frameSeconds);

    /// <summary>Drives a course made from a description (<paramref name="course"/> carries it) with car <paramref name="car"/>.</summary>
    public static IReadOnlyList<RunReport> Drive(PlatformServices services, string assetRoot, DB.TrackInfo course, int car, int runs = 1) =>
        Drive(services, assetRoot, GameLaunchOptions.Default with { Track = course.UID, Course = course }, car, runs, true, FRAME);

    private static IReadOnlyList<RunReport> Drive(PlatformServices services, string assetRoot, GameLaunchOptions asked, int car, int runs, bool steering, float frameSeconds)
    {
        var options = asked with { Autopilot = true, Car = car, Runs = runs, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, assetRoot, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>() ?? throw new InvalidOperationException("the scene has no autopilot");
        pilot.QuitWhenDone = false;
        pilot.Steering = steering;
        int maxFrames = (int)(MAX_FRAMES * (FRAME / frameSeconds));
        for (int i = 0; i < maxFrames && !pilot.IsDone; i++) host.Tick(frameSeconds);
        return pilot.Reports.ToArray();
    }
}

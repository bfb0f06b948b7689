using System.Diagnostics;
using System.Globalization;

namespace Emberlap.Game.Autopilot;

/// <summary>What one benchmarked autopilot race measured.</summary>
public sealed record RaceBenchmarkResult(
    int Track, int Car, bool Finished, float? LapTime, double SimulatedSeconds, double WallSeconds,
    double BytesPerDrivingFrame, int MeasuredFrames, double SetSelectTrackMs, double SetSelectTrackWorstFrameMs)
{
    public double SimulatedPerWallSecond => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;

    public string ToJson()
    {
        static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        return "{\"track\":" + Track + ",\"car\":" + Car + ",\"finished\":" + (Finished ? "true" : "false")
            + ",\"lapTime\":" + (LapTime is { } t ? N(t) : "null")
            + ",\"simulatedSeconds\":" + N(SimulatedSeconds) + ",\"wallSeconds\":" + N(WallSeconds)
            + ",\"simulatedSecondsPerWallSecond\":" + N(SimulatedPerWallSecond)
            + ",\"bytesPerDrivingFrame\":" + N(BytesPerDrivingFrame) + ",\"measuredFrames\":" + MeasuredFrames
            + ",\"setSelectTrackMs\":" + N(SetSelectTrackMs) + ",\"setSelectTrackWorstFrameMs\":" + N(SetSelectTrackWorstFrameMs) + "}";
    }
}

/// <summary>
/// Drives two autopilot races headless at a fixed frame time and measures the second, once every
/// first use (code, buffers, the first touch) is behind it: simulated seconds per wall second over the
/// whole race, managed bytes allocated per frame while driving, and the work of a course change (the
/// frames of a rebuild, less what an idle frame costs).
/// </summary>
public static class RaceBenchmark
{
    public const float FRAME = 1f / 60f;
    private const int WARM_UP_FRAMES = 120;
    private const int MEASURED_FRAMES = 400;

    public static RaceBenchmarkResult Run(PlatformServices services, string assetRoot, int track = 0, int car = 0)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = car, Runs = 2, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, assetRoot, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>() ?? throw new InvalidOperationException("the scene has no autopilot");
        pilot.QuitWhenDone = false;

        // The first race is the warm-up; the second one is measured from its start.
        for (int i = 0; i < 200_000 && !pilot.IsDone && !(pilot.Reports.Count == 1 && pilot.IsRacing); i++) host.Tick(FRAME);

        var watch = Stopwatch.StartNew();
        long frames = 0;
        double bytesPerFrame = double.NaN;
        int measured = 0;
        long allocatedBefore = 0;
        while (!pilot.IsDone && frames < 200_000)
        {
            if (frames == WARM_UP_FRAMES && pilot.IsRacing) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            host.Tick(FRAME);
            frames++;
            if (frames == WARM_UP_FRAMES + MEASURED_FRAMES && pilot.IsRacing)
            {
                measured = MEASURED_FRAMES;
                bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / MEASURED_FRAMES;
            }
        }
        watch.Stop();
        var report = pilot.Reports.Count > 0 ? pilot.Reports[^1] : null;
        var (selectMs, worstMs) = MeasureTrackChange(host, track);
        return new RaceBenchmarkResult(track, car, report?.Finished ?? false, report?.LapTime, frames * (double)FRAME, watch.Elapsed.TotalSeconds,
            bytesPerFrame, measured, selectMs, worstMs);
    }

    /// <summary>Rebuilds the course a few times; the work is the rebuild frames' time above an idle frame's.</summary>
    private static (double TotalMs, double WorstFrameMs) MeasureTrackChange(SceneHost host, int track)
    {
        var race = StagePlayManager.Existing;
        if (race == null || DB.kTrackInfoList.Count == 0) return (double.NaN, double.NaN);
        var watch = new Stopwatch();
        double idle = double.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            watch.Restart();
            host.Tick(FRAME);
            idle = Math.Min(idle, watch.Elapsed.TotalMilliseconds);
        }
        double best = double.MaxValue, worstFrame = 0;
        int count = DB.kTrackInfoList.Count;
        for (int round = 0; round < 3; round++)
        {
            int next = (track + 1 + round) % count;
            double total = 0, worst = 0;
            watch.Restart();
            race.SetSelectTrack(next);
            total += watch.Elapsed.TotalMilliseconds;
            for (int f = 0; f < 200 && (race.IsBuilding || f < 2); f++)
            {
                watch.Restart();
                host.Tick(FRAME);
                double ms = watch.Elapsed.TotalMilliseconds;
                total += Math.Max(0, ms - idle);
                worst = Math.Max(worst, ms);
            }
            best = Math.Min(best, total);
            worstFrame = Math.Max(worstFrame, worst);
        }
        return (best, worstFrame);
    }
}

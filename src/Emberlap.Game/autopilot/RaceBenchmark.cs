using System.Diagnostics;
using System.Globalization;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Autopilot;

/// <summary>What one benchmarked autopilot race measured, from its first racing frame to the frame it ended.</summary>
public sealed record RaceFigures(bool Finished, float? LapTime, int Frames, double SimulatedSeconds, double WallSeconds,
    long AllocatedBytes, long WorstFrameBytes, int FramesThatAllocated)
{
    public double SimulatedPerWallSecond => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;
    public double BytesPerFrame => Frames > 0 ? (double)AllocatedBytes / Frames : double.NaN;
    public double MicrosecondsPerFrame => Frames > 0 ? WallSeconds * 1e6 / Frames : double.NaN;
}

/// <summary>What the benchmarked races of one track and car measured, after a warm-up race.</summary>
public sealed record RaceBenchmarkResult(int Track, int Car, int WarmUpRaces, IReadOnlyList<RaceFigures> Races, int Gen2Collections,
    double SetSelectTrackMs, double SetSelectTrackWorstFrameMs)
{
    /// <summary>Simulated seconds per wall second: budget ≥ 500 on every track.</summary>
    public const double SPEED_BUDGET = 500;

    public double MedianSpeed => Median(Races.Select(r => r.SimulatedPerWallSecond));
    public double MinSpeed => Races.Count == 0 ? double.NaN : Races.Min(r => r.SimulatedPerWallSecond);
    public double MaxSpeed => Races.Count == 0 ? double.NaN : Races.Max(r => r.SimulatedPerWallSecond);
    public long AllocatedBytes => Races.Sum(r => r.AllocatedBytes);
    public int Frames => Races.Sum(r => r.Frames);
    public double BytesPerFrame => Frames > 0 ? (double)AllocatedBytes / Frames : double.NaN;
    public long WorstFrameBytes => Races.Count == 0 ? 0 : Races.Max(r => r.WorstFrameBytes);
    public bool Finished => Races.Count > 0 && Races.All(r => r.Finished);
    public float? LapTime => Races.Count > 0 ? Races[^1].LapTime : null;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    public string ToJson()
    {
        static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        return "{\"track\":" + Track + ",\"car\":" + Car + ",\"warmUpRaces\":" + WarmUpRaces + ",\"races\":" + Races.Count + ",\"finished\":" + (Finished ? "true" : "false")
            + ",\"lapTime\":" + (LapTime is { } t ? N(t) : "null")
            + ",\"simulatedSecondsPerWallSecond\":{\"min\":" + N(MinSpeed) + ",\"median\":" + N(MedianSpeed) + ",\"max\":" + N(MaxSpeed) + ",\"budget\":" + N(SPEED_BUDGET) + "}"
            + ",\"microsecondsPerFrame\":" + N(Median(Races.Select(r => r.MicrosecondsPerFrame)))
            + ",\"bytesPerFrame\":{\"value\":" + N(BytesPerFrame) + ",\"worstFrame\":" + WorstFrameBytes + ",\"frames\":" + Frames
            + ",\"framesThatAllocated\":" + Races.Sum(r => r.FramesThatAllocated) + ",\"budget\":0}"
            + ",\"gen2Collections\":" + Gen2Collections
            + ",\"setSelectTrackMs\":{\"value\":" + N(SetSelectTrackMs) + ",\"worstFrame\":" + N(SetSelectTrackWorstFrameMs) + ",\"budget\":50}}";
    }
}

/// <summary>
/// Drives autopilot races headless at a fixed frame time on one scene: warm-up races until the runtime
/// stops compiling, then the measured ones, each from its first racing frame to the frame that ends it, every frame counted: simulated seconds
/// per wall second, the managed bytes allocated (in all and the worst frame), the gen-2 collections, and the
/// work of a course change (the frames of a rebuild, less what an idle frame costs).
/// </summary>
public static class RaceBenchmark
{
    public const float FRAME = 1f / 60f;
    public const int DEFAULT_RACES = 5;

    /// <summary>Warm-up races at most: a fresh process compiles its hot code again, optimised, during its first races.</summary>
    public const int MAX_WARM_UP_RACES = 12;

    /// <summary>A warm-up race that compiled fewer methods than this ends the warm-up.</summary>
    private const int SETTLED_COMPILATIONS = 10;

    public static RaceBenchmarkResult Run(PlatformServices services, string assetRoot, int track = 0, int car = 0, int races = DEFAULT_RACES)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = car, Runs = races + MAX_WARM_UP_RACES, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, assetRoot, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>() ?? throw new InvalidOperationException("the scene has no autopilot");
        pilot.QuitWhenDone = false;

        var figures = new List<RaceFigures>(races);
        int gen2Before = 0, warmUps = 0;
        bool warm = false;
        long guard = 0;
        while (!pilot.IsDone && figures.Count < races && guard++ < 5_000_000)
        {
            // Between races: the menus and the result screen, not measured.
            if (!pilot.IsRacing)
            {
                host.Tick(FRAME);
                continue;
            }
            if (!warm)
            {
                // Warm-up races until the runtime has stopped compiling (its tiered compiler replaces the
                // first quick code of the hot paths with optimised code in the background): the figures are
                // those of a game that has been running for a while.
                int ended = pilot.Reports.Count;
                long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                while (pilot.IsRacing && pilot.Reports.Count == ended && guard++ < 5_000_000) host.Tick(FRAME);
                warmUps++;
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
                warm = compiled < SETTLED_COMPILATIONS || warmUps >= MAX_WARM_UP_RACES;
                gen2Before = GC.CollectionCount(2);
                continue;
            }
            figures.Add(MeasureRace(host, pilot, ref guard));
        }
        int gen2 = GC.CollectionCount(2) - gen2Before;
        var (selectMs, worstMs) = MeasureTrackChange(host, track);
        return new RaceBenchmarkResult(track, car, warmUps, figures, gen2, selectMs, worstMs);
    }

    private static RaceFigures MeasureRace(SceneHost host, RaceAutopilot pilot, ref long guard)
    {
        int ended = pilot.Reports.Count;
        int frames = 0, allocatingFrames = 0;
        long total = 0, worst = 0;
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (pilot.Reports.Count == ended && !pilot.IsDone && guard++ < 2_000_000)
        {
            host.Tick(FRAME);
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - before;
            before = now;
            frames++;
            if (bytes > 0)
            {
                total += bytes;
                allocatingFrames++;
                if (bytes > worst) worst = bytes;
            }
        }
        watch.Stop();
        RunReport? report = pilot.Reports.Count > ended ? pilot.Reports[^1] : null;
        return new RaceFigures(report?.Finished ?? false, report?.LapTime, frames, frames * (double)FRAME, watch.Elapsed.TotalSeconds,
            total, worst, allocatingFrames);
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

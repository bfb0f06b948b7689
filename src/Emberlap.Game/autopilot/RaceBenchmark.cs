using System.Diagnostics;
using System.Globalization;
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Autopilot;

/// <summary>What one benchmarked autopilot race measured, from its first racing frame to the frame it ended.</summary>
public sealed record RaceFigures(bool Finished, float? LapTime, int Frames, double WallSeconds, long AllocatedBytes, long WorstFrameBytes, int FramesThatAllocated)
{
    public double SimulatedSeconds => Frames * (double)RaceBenchmark.FRAME;
    public double SimulatedPerWallSecond => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;
}

/// <summary>What the frames between two races measured: the result screen, the menus and the countdown.</summary>
public readonly record struct MenuCycleFigures(int Frames, long AllocatedBytes);

/// <summary>
/// What a benchmarked launch measured: every race in launch order (the first one is a player's first race
/// after starting the game), the menu cycles between them, the launch as a whole (from the process's start to
/// the last race's end), the gen-2 collections from the first race on, and the frames of course rebuilds.
/// Allocation is counted on every thread of the process.
/// </summary>
public sealed record RaceBenchmarkResult(int Track, int Car, bool Online, IReadOnlyList<RaceFigures> Races, IReadOnlyList<MenuCycleFigures> MenuCycles,
    double LaunchSimulatedSeconds, double LaunchWallSeconds, int Gen2Collections, IReadOnlyList<double> RebuildFrameMs, double FirstRebuildWorstFrameMs)
{
    /// <summary>Simulated seconds per wall second: budget ≥ 500 on every track.</summary>
    public const double SPEED_BUDGET = 500;

    /// <summary>Managed bytes a menu cycle between races may allocate.</summary>
    public const long MENU_CYCLE_BUDGET = 16 * 1024;

    /// <summary>The longest a course-rebuild frame may take, in milliseconds.</summary>
    public const double REBUILD_FRAME_BUDGET_MS = 16;

    /// <summary>The races the speed settles over: the second half of the launch's (the first race's code is still being compiled).</summary>
    public IReadOnlyList<RaceFigures> SteadyRaces => Races.Count < 2 ? Races : Races.Skip(Races.Count / 2).ToList();

    public double FirstRaceSpeed => Races.Count == 0 ? double.NaN : Races[0].SimulatedPerWallSecond;
    public double SteadySpeed => Median(SteadyRaces.Select(r => r.SimulatedPerWallSecond));
    public double LaunchSpeed => LaunchWallSeconds > 0 ? LaunchSimulatedSeconds / LaunchWallSeconds : double.NaN;
    public long AllocatedBytes => Races.Sum(r => r.AllocatedBytes);
    public int Frames => Races.Sum(r => r.Frames);
    public long WorstFrameBytes => Races.Count == 0 ? 0 : Races.Max(r => r.WorstFrameBytes);
    public long WorstMenuCycleBytes => MenuCycles.Count == 0 ? 0 : MenuCycles.Max(c => c.AllocatedBytes);
    public bool Finished => Races.Count > 0 && Races.All(r => r.Finished);
    public double WorstRebuildFrameMs => RebuildFrameMs.Count == 0 ? double.NaN : RebuildFrameMs.Max();

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    public string ToJson()
    {
        static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        static string Spread(IEnumerable<double> values)
        {
            var s = values.Order().ToList();
            return s.Count == 0 ? "null" : "{\"min\":" + N(s[0]) + ",\"median\":" + N(s[s.Count / 2]) + ",\"max\":" + N(s[^1]) + ",\"count\":" + s.Count + "}";
        }
        var steady = SteadyRaces;
        var sb = new StringBuilder(1024);
        sb.Append("{\"track\":").Append(Track).Append(",\"car\":").Append(Car).Append(",\"mode\":\"").Append(Online ? "online" : "single").Append('"')
          .Append(",\"races\":").Append(Races.Count).Append(",\"finished\":").Append(Finished ? "true" : "false")
          .Append(",\"lapTimes\":[").Append(string.Join(",", Races.Select(r => r.LapTime is { } t ? N(t) : "null"))).Append(']')
          .Append(",\"speed\":{\"firstRace\":").Append(N(FirstRaceSpeed))
          .Append(",\"steady\":").Append(Spread(steady.Select(r => r.SimulatedPerWallSecond)))
          .Append(",\"eachRace\":[").Append(string.Join(",", Races.Select(r => N(Math.Round(r.SimulatedPerWallSecond))))).Append(']')
          .Append(",\"launch\":").Append(N(LaunchSpeed)).Append(",\"launchWallSeconds\":").Append(N(LaunchWallSeconds))
          .Append(",\"budget\":").Append(N(SPEED_BUDGET)).Append('}')
          .Append(",\"raceFrames\":{\"frames\":").Append(Frames).Append(",\"bytes\":").Append(AllocatedBytes)
          .Append(",\"worstFrameBytes\":").Append(WorstFrameBytes).Append(",\"framesThatAllocated\":").Append(Races.Sum(r => r.FramesThatAllocated))
          .Append(",\"bytesEachRace\":[").Append(string.Join(",", Races.Select(r => r.AllocatedBytes))).Append("],\"budget\":0}")
          .Append(",\"menuCycleBytes\":").Append(Spread(MenuCycles.Select(c => (double)c.AllocatedBytes)))
          .Append(",\"menuCycleBudget\":").Append(MENU_CYCLE_BUDGET)
          .Append(",\"gen2Collections\":").Append(Gen2Collections)
          .Append(",\"rebuildFrameMs\":{\"frames\":").Append(RebuildFrameMs.Count).Append(",\"worst\":").Append(N(WorstRebuildFrameMs))
          .Append(",\"firstRebuildWorst\":").Append(N(FirstRebuildWorstFrameMs)).Append(",\"budget\":").Append(N(REBUILD_FRAME_BUDGET_MS)).Append("}}");
        return sb.ToString();
    }
}

/// <summary>
/// Drives a launch's autopilot races headless at the fixed frame time, as `emberlap --autopilot --runs N` does,
/// and counts every frame: each race from its first racing frame to the frame it ended (wall time and the bytes
/// allocated on every thread), the frames between races, and the launch from the process's start. After the
/// races it changes the course a few times and times every frame of each rebuild. Nothing is warmed up: the
/// first race is the one a player gets after starting the game, and the later ones show the speed once the
/// runtime has compiled the hot code again, optimised.
/// </summary>
public static class RaceBenchmark
{
    public const float FRAME = 1f / 60f;
    public const int DEFAULT_RACES = 10;
    public const int REBUILDS = 3;

    /// <summary>Frames a launch may take before the bench gives up on it (a race that never ends).</summary>
    private const long MAX_FRAMES = 5_000_000;

    public static RaceBenchmarkResult Run(PlatformServices services, string assetRoot, int track = 0, int car = 0, int races = DEFAULT_RACES, bool online = false)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = car, Runs = races, Online = online, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, assetRoot, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>() ?? throw new InvalidOperationException("the scene has no autopilot");
        pilot.QuitWhenDone = false;

        // Everything the frames are counted into is made now: the bench allocates nothing while it counts.
        var figures = new List<RaceFigures>(races);
        var cycles = new List<MenuCycleFigures>(races);
        int gen2Before = -1;
        long frames = 0, framesAtRaceEnd = 0;
        var processStart = ProcessStart();
        double raceEnd = 0;
        while (!pilot.IsDone && frames < MAX_FRAMES)
        {
            if (!pilot.IsRacing)
            {
                // Between races: the result screen, the menus and the countdown, counted as one cycle.
                int cycleFrames = 0;
                long before = GC.GetTotalAllocatedBytes(precise: true);
                while (!pilot.IsRacing && !pilot.IsDone && frames < MAX_FRAMES)
                {
                    host.Tick(FRAME);
                    frames++;
                    cycleFrames++;
                }
                long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                // The frames before the first race are the launch's start, not a cycle.
                if (figures.Count > 0 && pilot.IsRacing) cycles.Add(new MenuCycleFigures(cycleFrames, bytes));
                continue;
            }
            if (gen2Before < 0) gen2Before = GC.CollectionCount(2);
            figures.Add(MeasureRace(host, pilot, ref frames));
            raceEnd = (DateTime.Now - processStart).TotalSeconds;
            framesAtRaceEnd = frames;
        }
        int gen2 = gen2Before < 0 ? 0 : GC.CollectionCount(2) - gen2Before;
        var rebuilds = MeasureRebuilds(host, track, out double firstRebuild);
        return new RaceBenchmarkResult(track, car, online, figures, cycles, framesAtRaceEnd * (double)FRAME, raceEnd, gen2, rebuilds, firstRebuild);
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    private static RaceFigures MeasureRace(SceneHost host, RaceAutopilot pilot, ref long launchFrames)
    {
        int ended = pilot.Reports.Count;
        int frames = 0, allocatingFrames = 0;
        long total = 0, worst = 0;
        long start = Stopwatch.GetTimestamp();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        while (pilot.Reports.Count == ended && !pilot.IsDone && launchFrames < MAX_FRAMES)
        {
            host.Tick(FRAME);
            long now = GC.GetTotalAllocatedBytes(precise: true);
            long bytes = now - before;
            before = now;
            frames++;
            launchFrames++;
            if (bytes > 0)
            {
                total += bytes;
                allocatingFrames++;
                if (bytes > worst) worst = bytes;
            }
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        RunReport? report = pilot.Reports.Count > ended ? pilot.Reports[^1] : null;
        return new RaceFigures(report?.Finished ?? false, report?.LapTime, frames, wall, total, worst, allocatingFrames);
    }

    /// <summary>
    /// Changes the course to the next tracks of the catalogue, one after the other, and times every frame from the
    /// change until the course is built (the frame of the change holds the call itself).
    /// </summary>
    private static List<double> MeasureRebuilds(SceneHost host, int track, out double firstWorst)
    {
        var times = new List<double>();
        firstWorst = double.NaN;
        var race = StagePlayManager.Existing;
        if (race == null || DB.kTrackInfoList.Count == 0) return times;
        int count = DB.kTrackInfoList.Count;
        for (int round = 0; round < REBUILDS; round++)
        {
            int next = (track + 1 + round) % count;
            double worst = 0;
            long start = Stopwatch.GetTimestamp();
            race.SetSelectTrack(next);
            for (int f = 0; f < 600 && (f == 0 || race.IsBuilding); f++)
            {
                if (f > 0) start = Stopwatch.GetTimestamp();
                host.Tick(FRAME);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                times.Add(ms);
                worst = Math.Max(worst, ms);
            }
            if (round == 0) firstWorst = worst;
        }
        return times;
    }
}

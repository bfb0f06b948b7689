/*
 * Checks the shipped tracks, cars and mission times against runs that the autopilot really drives.
 * The slow test reads the tables once through ShippedCatalogue, then spreads two runs per track
 * over worker threads, which share a run counter and fill result arrays by run index. The quicker
 * tests cover the order of the mission times, a run with steering switched off, and how
 * MissionCalibration computes times and writes them into catalogue text. DB is read here only
 * while a RaceWorld made for that purpose is open.
 */
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Services;
using Xunit.Abstractions;

namespace Emberlap.Game.Tests.Autopilot;

/// <summary>The autopilot over the courses that ship with the game.</summary>
public class ShippedCourseTests(ITestOutputHelper output)
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    [Trait("Speed", "Slow")]
    public void Every_shipped_course_is_finished_by_the_autopilot_below_its_first_mission_time()
    {
        var (tracks, fastest) = ShippedCatalogue();
        // Each track is driven twice, with car 0 and with the fastest car, so 45 tracks would give
        // 90 runs. The lambda's second argument is the track's position in the list, which is what
        // Drive takes.
        var runs = tracks.SelectMany((info, track) => new[] { (info, track, car: 0), (info, track, car: fastest) }).ToArray();
        // A worker writes only the slots of the index it has claimed, so the arrays need no lock;
        // they are read after the joins.
        var lines = new string[runs.Length];
        var failed = new bool[runs.Length];
        // Each run is a scene of its own with its own catalogue and services, so the runs go side by side, on
        // threads of their own: held for seconds, pool threads would keep other tests' socket and server
        // work waiting.
        int next = -1;
        // Half the processors, but at least one worker: 8 processors give 4, and 1 gives 0, raised
        // to 1.
        var workers = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2)).Select(_ => new Thread(() =>
        {
            // The counter starts at -1 so that the first increment returns 0. The increment is
            // atomic, so no two workers get the same run.
            for (int i = Interlocked.Increment(ref next); i < runs.Length; i = Interlocked.Increment(ref next))
            {
                var (info, track, car) = runs[i];
                // An exception that escaped a plain thread would end the whole test process, so it
                // becomes a failed run with its own line.
                try
                {
                    var report = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, track, car).Single();
                    lines[i] = $"{info.resourceName} car {car}: {report.ToJson()} mission1 {info.mission1}";
                    // The negated comparison also fails a null lap time, since null < x is false;
                    // a lap equal to mission1 fails too.
                    failed[i] = !report.Finished || report.Share < 0.9999f || !(report.LapTime < info.mission1);
                }
                catch (Exception e)
                {
                    lines[i] = $"{info.resourceName} car {car}: {e}";
                    failed[i] = true;
                }
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // Written before the assertion, so the report of the passing runs is there even when the
        // test fails.
        foreach (var line in lines) output.WriteLine(line);
        var failures = lines.Where((_, i) => failed[i]).ToList();
        output.WriteLine($"{runs.Length - failures.Count} of {runs.Length} runs passed");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_shipped_track_has_four_strictly_decreasing_mission_times()
    {
        using var w = new RaceWorld(assetRoot: Assets);
        // Assert.All passes on an empty list, so emptiness has to be ruled out first.
        Assert.NotEmpty(DB.kTrackInfoList);
        Assert.All(DB.kTrackInfoList, t =>
        {
            Assert.True(t.mission1 > t.mission2 && t.mission2 > t.mission3 && t.mission3 > t.mission4 && t.mission4 > 0, t.resourceName);
        });
    }

    [Fact]
    public void A_run_with_no_steering_on_the_first_track_falls()
    {
        var report = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, 0, 0, steering: false).Single();
        Assert.False(report.Finished);
        Assert.Null(report.LapTime);
        Assert.True(report.Share < 1f);
        Assert.Contains("\"lapTime\":null", report.ToJson());
    }

    [Fact]
    public void Calibration_rewrites_only_the_mission_times_and_keeps_them_strictly_decreasing()
    {
        var m = MissionCalibration.From(20.35f, 13.13f);
        Assert.True(m.Mission1 > 20.35f && m.Mission1 > m.Mission2 && m.Mission2 > m.Mission3 && m.Mission3 > m.Mission4 && m.Mission4 > 13.13f);
        // Only 0.1 lies between these two times, yet the four missions must still differ from each
        // other.
        var close = MissionCalibration.From(10f, 9.9f);
        Assert.True(close.Mission1 > close.Mission2 && close.Mission2 > close.Mission3 && close.Mission3 > close.Mission4);

        const string catalogue = "<Track>\n  <Data><ID>0</ID><Mission1>1</Mission1><Mission2>1</Mission2><Mission3>1</Mission3><Mission4>1</Mission4></Data>\n"
            + "  <Data><ID>1</ID><Mission1>9</Mission1><Mission2>8</Mission2><Mission3>7</Mission3><Mission4>6</Mission4></Data>\n</Track>";
        // Only ID 0 is in the dictionary, so the row with ID 1 and the line breaks around both
        // rows must come through unchanged.
        var rewritten = MissionCalibration.Rewrite(catalogue, new Dictionary<int, MissionCalibration.Missions> { [0] = m });
        Assert.Contains($"<Mission1>{m.Mission1:0.0}</Mission1>", rewritten);
        Assert.Contains("<Data><ID>1</ID><Mission1>9</Mission1><Mission2>8</Mission2><Mission3>7</Mission3><Mission4>6</Mission4></Data>", rewritten);
        Assert.StartsWith("<Track>\n  <Data><ID>0</ID><Mission1>", rewritten);
        Assert.EndsWith("</Data>\n</Track>", rewritten);
    }

    /// <summary>The shipped tracks and the fastest car, read in a scene of their own (each run builds another).</summary>
    private static (List<DB.TrackInfo> Tracks, int FastestCar) ShippedCatalogue()
    {
        using var w = new RaceWorld(assetRoot: Assets);
        int best = 0;
        for (int i = 1; i < DB.kCarInfoList.Count; i++)
        {
            // With >= the last of several equally fast cars wins: speeds 5, 7, 7 give index 2.
            if (DB.MaxSpeedOf(DB.kCarInfoList[i].maxSpeedLevel) >= DB.MaxSpeedOf(DB.kCarInfoList[best].maxSpeedLevel)) best = i;
        }
        return (DB.kTrackInfoList.ToList(), best);
    }
}

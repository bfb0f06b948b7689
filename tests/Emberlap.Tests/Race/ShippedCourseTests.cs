/*
 * Drives the shipped tracks with the autopilot and checks the mission times the player is measured
 * against. The main test first asks two helpers for the number of tracks and the fastest car, then
 * runs each track with car 0 and that car. The other tests cover the order of the catalogue's
 * times, a run without steering, and the calibration that computes and rewrites those times.
 * Catalogue data is read from the static DB lists, so the class belongs to the catalogue
 * collection.
 */
using Emberlap.Platform.Services;
using Emberlap.Tests.Startup;
using Xunit.Abstractions;

namespace Emberlap.Tests.Race;

/// <summary>The autopilot over the courses that ship with the game.</summary>
[Collection(CatalogueCollection.Name)]
public class ShippedCourseTests(ITestOutputHelper output)
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Every_shipped_course_is_finished_by_the_autopilot_below_its_first_mission_time()
    {
        // Failures are collected instead of asserted one at a time, so a single run of the test
        // names each track and car that failed.
        var failures = new List<string>();
        int driven = 0;
        int tracks = CatalogueTrackCount();
        int fastest = FastestCar();
        for (int track = 0; track < tracks; track++)
        {
            foreach (int car in new[] { 0, fastest })
            {
                var report = AutopilotRun.Drive(PlatformServices.InMemory(), Assets, track, car).Single();
                var info = DB.kTrackInfoList[track];
                output.WriteLine($"{info.resourceName} car {car}: {report.ToJson()} mission1 {info.mission1}");
                driven++;
                // The lap test is written as a negation on purpose: LapTime is null for an
                // unfinished run, a comparison with null is false, and so the run counts as
                // failed. The share allows for float rounding just below 1.
                if (!report.Finished || report.Share < 0.9999f || !(report.LapTime < info.mission1)) failures.Add($"{info.resourceName} car {car}: {report.ToJson()}");
            }
        }
        output.WriteLine($"{driven - failures.Count} of {driven} runs passed");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_shipped_track_has_four_strictly_decreasing_mission_times()
    {
        // The world is held open while the static DB lists are read; nothing else here uses it.
        using var w = new RaceWorld(assetRoot: Assets);
        // Needed because Assert.All passes on an empty list.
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
        // The first argument bounds the easiest time and the second the hardest: Mission1 must lie
        // above 20.35 and Mission4 above 13.13.
        var m = MissionCalibration.From(20.35f, 13.13f);
        Assert.True(m.Mission1 > 20.35f && m.Mission1 > m.Mission2 && m.Mission2 > m.Mission3 && m.Mission3 > m.Mission4 && m.Mission4 > 13.13f);
        // With only 0.1 s between the two laps the four times must still differ.
        var close = MissionCalibration.From(10f, 9.9f);
        Assert.True(close.Mission1 > close.Mission2 && close.Mission2 > close.Mission3 && close.Mission3 > close.Mission4);

        // Only track 0 is given new times, so track 1 and the line breaks around the entries must
        // come back unchanged.
        const string catalogue = "<Track>\n  <Data><ID>0</ID><Mission1>1</Mission1><Mission2>1</Mission2><Mission3>1</Mission3><Mission4>1</Mission4></Data>\n"
            + "  <Data><ID>1</ID><Mission1>9</Mission1><Mission2>8</Mission2><Mission3>7</Mission3><Mission4>6</Mission4></Data>\n</Track>";
        var rewritten = MissionCalibration.Rewrite(catalogue, new Dictionary<int, MissionCalibration.Missions> { [0] = m });
        Assert.Contains($"<Mission1>{m.Mission1:0.0}</Mission1>", rewritten);
        Assert.Contains("<Data><ID>1</ID><Mission1>9</Mission1><Mission2>8</Mission2><Mission3>7</Mission3><Mission4>6</Mission4></Data>", rewritten);
        Assert.StartsWith("<Track>\n  <Data><ID>0</ID><Mission1>", rewritten);
        Assert.EndsWith("</Data>\n</Track>", rewritten);
    }

    private static int CatalogueTrackCount()
    {
        using var w = new RaceWorld(assetRoot: Assets);
        return DB.kTrackInfoList.Count;
    }

    private static int FastestCar()
    {
        using var w = new RaceWorld(assetRoot: Assets);
        int best = 0;
        for (int i = 1; i < DB.kCarInfoList.Count; i++)
        {
            // With >= the later of two equally fast cars wins; car 0 is returned only when no
            // later car reaches its speed.
            if (DB.MaxSpeedOf(DB.kCarInfoList[i].maxSpeedLevel) >= DB.MaxSpeedOf(DB.kCarInfoList[best].maxSpeedLevel)) best = i;
        }
        return best;
    }
}

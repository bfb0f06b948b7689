using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

using static Emberlap.Game.TestSupport.TestGhostFiles;
using Emberlap.Platform.Hosting;

namespace Emberlap.Game.Tests.Race.GhostFiles;

/// <summary>Ghost files: the best run kept and exported, read back as untrusted input, and verified by driving it again.</summary>
public class GhostFileTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void An_autopilot_lap_kept_as_the_best_verifies_and_an_edited_lap_time_does_not()
    {
        var file = AutopilotGhost(0);
        var verdict = GhostVerifier.Verify(file, Assets);
        Assert.True(verdict.Verified, verdict.Line);

        // A lap a hair faster passes every check of the file alone; only driving it again tells.
        var faster = GhostFile.Parse(WithLapTime(file, file.LapTime - 0.05f), "edited");
        var rejected = GhostVerifier.Verify(faster, Assets);
        Assert.False(rejected.Verified);
        Assert.StartsWith("rejected: the input drives a lap of", rejected.Line);

        // Half a second faster no longer fits the positions the file holds.
        var refused = Assert.Throws<GhostFileException>(() => GhostFile.Parse(WithLapTime(file, file.LapTime - 0.5f), "edited"));
        Assert.Contains("do not fit a lap", refused.Message);

        // Every split but the lap's own half a second early: a faster run on a board of splits, the same lap.
        var json = System.Text.Json.Nodes.JsonNode.Parse(file.ToJson())!;
        var splits = json["splits"]!.AsArray();
        Assert.True(splits.Count > 2);
        for (int i = 0; i < splits.Count - 1; i++) splits[i] = Math.Max(0, splits[i]!.GetValue<float>() - 0.5f);
        var early = GhostVerifier.Verify(GhostFile.Parse(json.ToJsonString(), "early splits"), Assets);
        Assert.False(early.Verified);
        Assert.StartsWith("rejected: split 0 is", early.Line);
    }

    public static TheoryData<int> ShippedTracks()
    {
        var data = new TheoryData<int>();
        int count = System.Xml.Linq.XDocument.Load(Path.Combine(Assets, "Data", "Track.xml")).Root!.Elements("Data").Count();
        for (int t = 0; t < count; t++) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTracks))]
    public void Every_autopilot_lap_with_the_first_car_verifies(int track)
    {
        var file = AutopilotGhost(track);
        var verdict = GhostVerifier.Verify(GhostFile.Parse(file.ToJson(), "lap"), Assets);
        Assert.True(verdict.Verified, verdict.Line);
    }

    /// <summary>
    /// A window's frames are uneven (7 to 37 ms in a real session) and its run starts in the middle of one of
    /// them, whose remainder already moves the car: a lap driven so verifies only when it is driven again from a
    /// start frame of the same length. A constant 7 ms frame starts shorter than the headless frame, 31 ms longer.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1)]
    [InlineData(3, 0f, 2)]
    [InlineData(0, 0.007f, 0)]
    [InlineData(0, 0.031f, 0)]
    public void A_lap_driven_at_a_windows_frame_times_verifies(int track, float constantFrame, int seed)
    {
        var services = PlatformServices.InMemory();
        var random = new Random(seed);
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null };
        using (var scene = GameBootstrap.CreateMainScene(services, Assets, options))
        {
            var host = new SceneHost(scene);
            var pilot = scene.FindObjectOfType<RaceAutopilot>()!;
            pilot.QuitWhenDone = false;
            for (int i = 0; i < AutopilotRun.MAX_FRAMES && !pilot.IsDone; i++)
                host.Tick(constantFrame > 0 ? constantFrame : 0.007f + 0.03f * (float)random.NextDouble());
            Assert.True(pilot.Reports.Single().Finished);
        }
        UseCatalogue();
        var file = BestGhostStore.For(services).Load(DB.kTrackInfoList[track])!;
        if (constantFrame > 0) Assert.Equal(constantFrame, file.StartFrameSeconds);

        var verdict = GhostVerifier.Verify(GhostFile.Parse(file.ToJson(), "window lap"), Assets);
        Assert.True(verdict.Verified, verdict.Line);
    }

    [Fact]
    public void A_file_without_its_start_frame_started_on_a_headless_frame_and_another_start_frame_drives_another_lap()
    {
        var file = AutopilotGhost(0);
        string member = $"\"startFrameSeconds\":{file.StartFrameSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture)},";
        Assert.Contains(member, file.ToJson());

        // Files written before the start frame was kept verify as they did.
        var older = GhostFile.Parse(file.ToJson().Replace(member, ""), "older");
        Assert.Equal(file.StartFrameSeconds, older.StartFrameSeconds);
        Assert.True(GhostVerifier.Verify(older, Assets).Verified);

        var otherStart = GhostFile.Parse(file.ToJson().Replace(member, "\"startFrameSeconds\":0.031,"), "other start");
        var verdict = GhostVerifier.Verify(otherStart, Assets);
        Assert.False(verdict.Verified, verdict.Line);

        foreach (var bad in new[] { "0", "-0.01", "0.3", "\"x\"" })
        {
            var refused = Assert.Throws<GhostFileException>(() => GhostFile.Parse(file.ToJson().Replace(member, $"\"startFrameSeconds\":{bad},"), "bad"));
            Assert.Contains("startFrameSeconds", refused.Message);
        }
    }
}

using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Platform.Services;
using static Emberlap.Game.TestSupport.TestGhostFiles;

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
}

using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.TestSupport;

/// <summary>Ghost files as the game keeps them, for tests of the files, their commands and their verification.</summary>
internal static class TestGhostFiles
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The shipped catalogue, for reading ghost files outside a game; its lists are only read, so tests share it.</summary>
    private static readonly Lazy<Scene> Catalogue = new(() => CatalogueScene.Open(Assets));

    /// <summary>Makes the shipped catalogue current on this test's flow (a game's scene ended takes its own with it).</summary>
    internal static void UseCatalogue() => Catalogue.Value.MakeCurrent();

    /// <summary>The ghost file of an autopilot lap on <paramref name="track"/> with the first car, as the profile keeps it.</summary>
    internal static GhostFile AutopilotGhost(int track, int car = 0)
    {
        var services = PlatformServices.InMemory();
        var runs = AutopilotRun.Drive(services, Assets, track, car);
        UseCatalogue();
        Assert.True(runs[0].Finished, $"the autopilot did not finish track {track}");
        var file = BestGhostStore.For(services).Load(DB.kTrackInfoList[track]);
        Assert.NotNull(file);
        Assert.Equal(runs[0].LapTime, file.LapTime);
        return file;
    }

    private static string Num(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The file's text with another lap time, its last split edited to match as an editor would.</summary>
    internal static string WithLapTime(GhostFile file, float lap) =>
        file.ToJson().Replace($"\"lapTime\":{Num(file.LapTime)}", $"\"lapTime\":{Num(lap)}").Replace($"{Num(file.LapTime)}],", $"{Num(lap)}],");
}

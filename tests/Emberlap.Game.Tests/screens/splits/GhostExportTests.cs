/*
 * Plays one race through the simulated screens and checks that the save button on the result
 * exports the run. A store rooted in a temporary profile is added before the world starts. The lap
 * time caught from the RunEnded event is compared with the file read back from disk, and Dispose
 * removes the profile.
 */
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Screens.Splits;
using Emberlap.Logging;

namespace Emberlap.Game.Tests.Screens.Splits;

/// <summary>The result screen's "SAVE GHOST" button, pressed as a player presses it.</summary>
public class GhostExportTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "emberlap-export-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory also raises an IOException, so a test that wrote nothing still ends
        // quietly.
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_tap_on_save_ghost_after_a_new_best_writes_the_run_as_a_ghost_file_and_says_where()
    {
        using var w = new ScreenWorld(beforeStart: s => s.Extra.Add(new BestGhostStore(_profile, s.Log)));
        w.TapTitle();
        float lap = 0;
        // Subscribed before play starts, so the time is caught as the run ends.
        w.Race.RunEnded += run => lap = run.LapTime;
        w.TapPlay();
        w.WaitForResult();
        var button = w.Result.Transform.Find("SaveGhost")!.GameObject;
        w.TickUntil(() => button.ActiveInHierarchy, 600);
        w.TickSeconds(1f);

        UiTouch.Tap(w.World.Host, UiTouch.CentreOf(button), RaceWorld.Frame);
        var export = w.Result.GetComponent<GhostExportButton>()!.LastExport;
        Assert.NotNull(export);
        Assert.Equal(Path.Combine(_profile, "exports"), Path.GetDirectoryName(export));
        var file = GhostFile.Load(export);
        Assert.Equal((w.Race.kSelectTrack, lap), (file.Track, file.LapTime));
        Assert.Contains(w.World.Log.Messages(LogLevel.Info), l => l.Contains("was saved as " + export));
    }
}

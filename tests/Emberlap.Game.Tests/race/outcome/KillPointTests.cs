using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.State;
using Emberlap.Logging;
using Emberlap.Platform.Config;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Settings;
using Microsoft.Data.Sqlite;

namespace Emberlap.Game.Tests.Race.Outcome;

/// <summary>
/// Stops at every write of a run's end and of a purchase, and looks at what a kill there leaves: the
/// profile's files as they stand on disk at that moment (what SQLite has written is in the system's hands, so
/// a SIGKILL leaves exactly these bytes; its shared-memory index is rebuilt at the next open). Each such
/// profile must hold all of the run or the purchase, or none of it.
/// </summary>
public class KillPointTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "emberlap-kills-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _kills = new();

    private string Profile => Path.Combine(_root, "profile");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>What a kill leaves now: a copy of the profile's files but the lock and the index SQLite rebuilds.</summary>
    private void Kill()
    {
        var copy = Path.Combine(_root, "kill" + _kills.Count);
        foreach (var file in Directory.GetFiles(Profile, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Profile, file);
            if (name.EndsWith("-shm", StringComparison.Ordinal) || name.StartsWith(ProfileLock.LockFileName, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, name))!);
            File.Copy(file, Path.Combine(copy, name));
        }
        _kills.Add(copy);
    }

    private readonly record struct Kept(int Coins, float BestTime, int Stars, int OwnsCar);

    /// <summary>The progress a profile left by a kill opens with, and whether it holds the track's best ghost file.</summary>
    private static (Kept Kept, bool GhostFile) Read(string profile, string trackKey, string carKey)
    {
        var log = new MemoryLog();
        using var database = SettingsDatabase.Open(Path.Combine(profile, SettingsDatabase.DefaultFileName), log);
        var secure = new ProtectedSettingsStore(database, SettingsSecret.LoadOrCreate(Path.Combine(profile, SettingsSecret.DefaultFileName), log), log);
        Assert.Empty(log.Lines);
        var kept = new Kept(secure.GetInt(StrDef.MY_COIN), secure.GetFloat(trackKey + StrDef.TRACK_BEST_TIME), secure.GetInt(trackKey + StrDef.TRACK_MISSION), secure.GetInt(carKey));
        return (kept, File.Exists(Path.Combine(profile, BestGhostStore.FOLDER, trackKey + BestGhostStore.EXTENSION)));
    }

    [Fact]
    public void A_kill_at_any_write_of_a_runs_end_or_of_a_purchase_leaves_all_of_it_or_none()
    {
        using var session = ProfileServices.Open(Profile, DeploymentConfig.Defaults(), logToStderr: false);
        var database = session.SettingsDatabase;
        using var w = new ScreenWorld(services: session.Services);
        w.TapTitle();
        var track = DB.kTrackInfoList[0];
        var car = DB.kCarInfoList[1];
        track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;

        // A first finish: the drive, the finish, a new best and a star, with the best's ghost file.
        database.BeforeWrite = Kill;
        w.TapPlay();
        w.WaitForResult();
        database.BeforeWrite = null;
        Kill();
        int runKills = _kills.Count;

        // The coins buy the D car in the garage.
        w.Ui.OpenGaragePannel();
        w.TickSeconds(0.6f);
        w.Ui.mGaragePanel!.mScrollView!.CenterOn(1);
        w.Tick();
        database.BeforeWrite = Kill;
        w.Button("GaragePannel/BUY Button").Press();
        database.BeforeWrite = null;
        Kill();

        var states = _kills.Select(k => Read(k, track.resourceName, car.resourceName)).ToList();
        var run = states[..runKills];
        var purchase = states[runKills..];
        var (before, (ended, withFile)) = (run[0].Kept, run[^1]);
        Assert.True(withFile);
        Assert.Equal((1650, 1), (ended.Coins - before.Coins, ended.Stars - before.Stars));
        Assert.NotEqual(before.BestTime, ended.BestTime);
        Assert.Equal((ended.Coins - car.price, 1), (purchase[^1].Kept.Coins, purchase[^1].Kept.OwnsCar));
        Assert.True(run.Count > 2 && purchase.Count > 1, $"{run.Count} write points in the run's end, {purchase.Count} in the purchase");
        for (int i = 0; i < run.Count; i++)
        {
            var (kept, ghostFile) = run[i];
            Assert.True(kept == before || kept == ended, $"a kill at write {i + 1} of {run.Count} of the run's end leaves {kept}, neither {before} nor {ended}");
            // A best the profile holds always has its ghost file beside it.
            Assert.True(kept == before || ghostFile, $"a kill at write {i + 1} leaves the new best without its ghost file");
        }
        for (int i = 0; i < purchase.Count; i++)
        {
            var kept = purchase[i].Kept;
            Assert.True(kept == ended || kept == purchase[^1].Kept, $"a kill at write {i + 1} of {purchase.Count} of the purchase leaves {kept}");
        }
    }
}

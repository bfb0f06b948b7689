using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.State;
using Emberlap.Logging;
using Emberlap.Platform.Config;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.Settings;
using Microsoft.Data.Sqlite;

namespace Emberlap.Game.Tests.Race.Outcome;

/// <summary>
/// Stops at every write of a run's end and of a purchase, to the settings and to the stores its uploads go to (the
/// leaderboards and achievements, the cloud ghosts), and looks at what a kill there leaves: the profile's files as they
/// stand on disk at that moment (what SQLite has written is in the system's hands, so a SIGKILL leaves exactly these
/// bytes; its shared-memory index is rebuilt at the next open). Each such profile must hold all of the run or the
/// purchase, or none of it; what the run still owed its services must go at the next start, and only once.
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

    /// <summary>What a kill leaves now: a copy of the profile's files but the lock and the index SQLite rebuilds. The
    /// cloud ghosts are written on a worker, so copies are made one at a time.</summary>
    private void Kill()
    {
        lock (_kills)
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
    }

    private readonly record struct Kept(int Coins, float BestTime, int Stars, int OwnsCar);

    /// <summary>Where the run's uploads stand: which it still owes, and what its services hold (its score on the board,
    /// the achievement's progress, the track's cloud ghosts).</summary>
    private readonly record struct Uploads(UploadParts Owed, long? Score, double Achievement, int Ghosts);

    /// <summary>The board, the achievement and the track the run's uploads go to.</summary>
    private readonly record struct Targets(string Board, string Achievement, int Track);

    /// <summary>The progress a profile left by a kill opens with, whether it holds the track's best ghost file, and its uploads.</summary>
    private static (Kept Kept, bool GhostFile, Uploads Uploads) Read(string profile, string trackKey, string carKey, Targets targets)
    {
        var log = new MemoryLog();
        Kept kept;
        UploadParts owed = UploadParts.None;
        string player;
        using (var database = SettingsDatabase.Open(Path.Combine(profile, SettingsDatabase.DefaultFileName), log))
        {
            var secure = new ProtectedSettingsStore(database, SettingsSecret.LoadOrCreate(Path.Combine(profile, SettingsSecret.DefaultFileName), log), log);
            var plain = new SqliteSettingsStore(database, log);
            kept = new Kept(secure.GetInt(StrDef.MY_COIN), secure.GetFloat(trackKey + StrDef.TRACK_BEST_TIME), secure.GetInt(trackKey + StrDef.TRACK_MISSION), secure.GetInt(carKey));
            var uploads = new OwedUploads(plain, log);
            foreach (int slot in uploads.Owing()) owed |= uploads.Parts(slot);
            player = LocalGamesService.ProfilePlayerId(plain);
        }
        Assert.Empty(log.Lines);
        long? score;
        double achievement;
        using (var games = new LocalGamesService(player, Path.Combine(profile, LocalGamesService.DefaultFileName), log))
        {
            score = games.BestScore(targets.Board);
            achievement = games.AchievementProgress(targets.Achievement);
        }
        int ghosts;
        using (var cloud = new SqliteCloudDatabase(Path.Combine(profile, SqliteCloudDatabase.DefaultFileName), log: log))
        {
            ghosts = cloud.QueryLastAsync(targets.Track.ToString(), ConnectorManager.GHOST_ORDER_CHILD, 100).GetAwaiter().GetResult().Count;
        }
        return (kept, File.Exists(Path.Combine(profile, BestGhostStore.FOLDER, trackKey + BestGhostStore.EXTENSION)), new Uploads(owed, score, achievement, ghosts));
    }

    /// <summary>Starts the game again on a profile a kill left, and gives it a few seconds to send what it finds owed.</summary>
    private static void Restart(string profile)
    {
        using var session = ProfileServices.Open(profile, DeploymentConfig.Defaults(), logToStderr: false);
        using var w = new ScreenWorld(services: session.Services, documents: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do w.Tick();
        while (!(ConnectorManager.Existing is { } online && online.Owed.Owing().Count == 0) && clock.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_kill_at_any_write_of_a_runs_end_or_of_a_purchase_leaves_all_of_it_or_none_and_what_the_run_owed_goes_once_at_the_next_start()
    {
        DB.TrackInfo track;
        int runKills;
        Targets targets;
        DB.CarInfo car;
        using (var session = ProfileServices.Open(Profile, DeploymentConfig.Defaults(), logToStderr: false))
        {
            var database = session.SettingsDatabase;
            var games = (LocalGamesService)session.Services.Extra.Get<IGamesService>()!;
            var cloud = (SqliteCloudDatabase)session.Services.Extra.Get<ICloudDatabase>()!;
            using var w = new ScreenWorld(services: session.Services, documents: true);
            w.TapTitle();
            track = DB.kTrackInfoList[0];
            car = DB.kCarInfoList[1];
            track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;
            // A finish on the first track earns its first achievement; its lap goes to the track's board.
            targets = new Targets(GameDataText.BoardOf(0)!, GameDataText.Get(GameDataText.AchieveRow(1), "boardid")!, 0);

            // A first finish: the drive, the finish, a new best and a star, with the best's ghost file; then its uploads.
            database.BeforeWrite = games.BeforeWrite = cloud.BeforeWrite = Kill;
            w.TapPlay();
            w.WaitForResult();
            w.TickUntil(() => ConnectorManager.Existing!.Owed.Owing().Count == 0, maxFrames: 2000);
            database.BeforeWrite = games.BeforeWrite = cloud.BeforeWrite = null;
            Kill();
            runKills = _kills.Count;

            // The coins buy the D car in the garage.
            w.Ui.OpenGaragePannel();
            w.TickSeconds(0.6f);
            w.Ui.mGaragePanel!.mScrollView!.CenterOn(1);
            w.Tick();
            database.BeforeWrite = Kill;
            w.Button("GaragePannel/BUY Button").Press();
            database.BeforeWrite = null;
            Kill();
        }

        var states = _kills.Select(k => Read(k, track.resourceName, car.resourceName, targets)).ToList();
        var run = states[..runKills];
        var purchase = states[runKills..];
        var (before, (ended, withFile, sent)) = (run[0].Kept, run[^1]);
        Assert.True(withFile);
        Assert.Equal((1650, 1), (ended.Coins - before.Coins, ended.Stars - before.Stars));
        Assert.NotEqual(before.BestTime, ended.BestTime);
        // Once the game has gone on, the services hold all of the run's uploads and it owes nothing.
        Assert.Equal(new Uploads(UploadParts.None, ConnectorManager.LapTimeToScore(ended.BestTime), ConnectorManager.ACHIEVEMENT_COMPLETE, 1), sent);
        Assert.Equal((ended.Coins - car.price, 1), (purchase[^1].Kept.Coins, purchase[^1].Kept.OwnsCar));
        Assert.True(run.Count > 4 && purchase.Count > 1, $"{run.Count} write points in the run's end, {purchase.Count} in the purchase");
        var none = new Uploads(UploadParts.None, null, 0, 0);
        for (int i = 0; i < run.Count; i++)
        {
            var (kept, ghostFile, uploads) = run[i];
            string at = $"a kill at write {i + 1} of {run.Count} of the run's end";
            Assert.True(kept == before || kept == ended, $"{at} leaves {kept}, neither {before} nor {ended}");
            // A best the profile holds always has its ghost file beside it, and owes or has sent each of its uploads.
            Assert.True(kept == before || ghostFile, $"{at} leaves the new best without its ghost file");
            if (kept == before)
            {
                Assert.True(uploads == none, $"{at} leaves an unkept run's uploads: {uploads}");
                continue;
            }
            Assert.True(uploads.Ghosts <= 1, $"{at} leaves {uploads.Ghosts} ghosts of one run");
            Assert.True((uploads.Owed & UploadParts.Score) != 0 || uploads.Score != null, $"{at} loses the lap's score: {uploads}");
            Assert.True((uploads.Owed & UploadParts.Achievements) != 0 || uploads.Achievement > 0, $"{at} loses the achievement: {uploads}");
            Assert.True((uploads.Owed & UploadParts.Ghost) != 0 || uploads.Ghosts == 1, $"{at} loses the ghost: {uploads}");
        }
        for (int i = 0; i < purchase.Count; i++)
        {
            var kept = purchase[i].Kept;
            Assert.True(kept == ended || kept == purchase[^1].Kept, $"a kill at write {i + 1} of {purchase.Count} of the purchase leaves {kept}");
        }

        // The next start sends what each kind of kill left owed, once: one profile of each.
        foreach (var group in Enumerable.Range(0, runKills).GroupBy(i => run[i]))
        {
            string profile = _kills[group.First()];
            Restart(profile);
            var after = Read(profile, track.resourceName, car.resourceName, targets);
            var expected = group.Key.Kept == before ? none : sent;
            Assert.True(after.Uploads == expected, $"a start after a kill at write {group.First() + 1} ({group.Key.Uploads}) leaves {after.Uploads}, not {expected}");
        }
    }
}

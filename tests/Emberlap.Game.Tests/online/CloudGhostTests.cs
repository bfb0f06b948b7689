/*
 * Runs ConnectorManager against local or deliberately failing platform services, either in a bare
 * OnlineScene or in a full RaceWorld that is ticked by hand. Uploads and downloads finish in the
 * background, so a test starts one, waits with WaitFor for a log line, a flag or a queued command,
 * and only then asserts. Downloaded ghosts reach the race through its command queue. Services that
 * a RaceWorld test supplies are added before the scene starts, and tests that depend on sign-in
 * tick until it is done.
 */
using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Tests.Online;

/// <summary>The connector manager's ghost, score and achievement operations over the platform services.</summary>
public class CloudGhostTests
{
    /// <summary>
    /// Resolved from the folder of the test binaries, so the board ids are found whatever the
    /// working directory is.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Polls for up to ten seconds and then throws with the name of what was awaited, so a stuck
    /// operation fails its test instead of hanging the run. It does not tick the world, so a
    /// condition that needs the main loop would never come true here.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10))) throw new TimeoutException("timed out waiting for " + what);
    }

    /// <summary>
    /// Reads back up to the last ten uploads of a track by timestamp, blocking until the query has
    /// finished.
    /// </summary>
    private static List<CloudChild> Ghosts(ICloudDatabase database, string track) =>
        database.Root.Child(track).OrderByChild("timestamp").LimitToLast(10).GetValueAsync().GetAwaiter().GetResult().ToList();

    /// <summary>
    /// With 41 positions the last index, 40, is itself a multiple of twenty and is kept once; with
    /// 40 the last index, 39, is added after 0 and 20.
    /// </summary>
    [Theory]
    [InlineData(41, new[] { 0, 20, 40 })]
    [InlineData(40, new[] { 0, 20, 39 })]
    [InlineData(1, new[] { 0 })]
    public void A_record_run_uploads_every_twentieth_position_and_the_last_and_becomes_the_pending_replay(int count, int[] kept)
    {
        var world = new OnlineScene();
        // X carries the index of each position, so the stored X values tell which positions were
        // kept.
        var positions = Enumerable.Range(0, count).Select(i => new Vector3(i, 1, -i)).ToList();

        world.Manager.SendReplayDataToCloud(3, 5, positions);

        WaitFor(() => world.Log.Contains("REPLAY DATA SAVE TRACK:3"), "the upload");
        Assert.True(world.Log.Contains("READY TO SEND REPAY DATA {track}"));
        var stored = Assert.Single(Ghosts(world.Manager.CloudDatabase, "3"));
        Assert.Equal(20, stored.Key.Length);
        Assert.Equal(kept, ReplaySave.FromJson(stored.RawJson).recordPositionList.Select(p => (int)p.X));
        // The pending replay is the very text that was stored, together with its track and car.
        Assert.Equal((stored.RawJson, 3, 5), (world.Manager.replaySavejson, world.Manager.replaySaveTrack, world.Manager.replaySaveCar));
    }

    [Fact]
    public void A_run_whose_positions_no_reader_would_take_is_not_uploaded()
    {
        var world = new OnlineScene();
        // One NaN coordinate is enough to refuse the whole run: nothing is stored and no pending
        // replay is left.
        world.Manager.SendReplayDataToCloud(0, 0, [Vector3.Zero, new Vector3(float.NaN, 0, 0)]);
        Assert.True(world.Log.Contains("REPLAY DATA NOT SENT TRACK:0"));
        Assert.Equal("", world.Manager.replaySavejson);
        Assert.Empty(Ghosts(world.Manager.CloudDatabase, "0"));
    }

    [Fact]
    public async Task A_download_posts_the_fit_records_in_order_and_skips_the_others_by_key()
    {
        var world = new OnlineScene();
        var db = world.Manager.CloudDatabase;
        var good = new ReplaySave([Vector3.Zero, Vector3.One]).ToJson();
        await db.WriteAsync("2/100", good);
        // Written straight to the database, past the check made on upload, so that the download
        // has to reject a coordinate of 1e9 by itself; the next record fails for having no
        // positions.
        await db.WriteAsync("2/101", "{\"recordPositionList\":[{\"x\":1e9,\"y\":0,\"z\":0}]}");
        await db.WriteAsync("2/102", "{\"recordPositionList\":[]}");
        var other = new ReplaySave([Vector3.One, Vector3.Zero]).ToJson();
        await db.WriteAsync("2/103", other);

        world.Manager.GetTrackPlayData(2);

        WaitFor(() => !world.Race.CommandPostBoxQueue.IsEmpty, "the ghost texts");
        Assert.True(world.Race.CommandPostBoxQueue.TryDequeue(out var command));
        Assert.Equal(COMMAND.Stageplay.ChangeGhostcar, command.Id);
        // The command carries the stored texts of 100 and 103 in key order, and the count logged
        // below covers these two alone.
        Assert.Equal([good, other], command.Value);
        Assert.True(world.Log.Contains("REQ GET GHOST CAR DATA TRACK ID:2"));
        Assert.True(world.Log.Contains("GET GHOST CAR DATA Count - TRACK:2 COUNT:2"));
        Assert.True(world.Log.Contains("GHOST DATA SKIPPED 101"));
        Assert.True(world.Log.Contains("GHOST DATA SKIPPED 102"));

        // A track without ghosts still hands the race its (empty) list.
        world.Manager.GetTrackPlayData(9);
        WaitFor(() => !world.Race.CommandPostBoxQueue.IsEmpty, "the empty list");
        Assert.True(world.Race.CommandPostBoxQueue.TryDequeue(out var empty));
        Assert.Empty(empty.Value!);
    }

    /// <summary>A lap of 104 ghost positions (20.6 s at most) along x from <paramref name="start"/>, saying the lap it claims.</summary>
    private static string Run(float start, float? lap) =>
        new ReplaySave(Enumerable.Range(0, 104).Select(i => new Vector3(start + i, 0, 0))) { lapTime = lap }.ToJson();

    /// <summary>
    /// The same run can be stored twice, under a record id and under an append key. FitGhosts has
    /// to race it once, list it under the append key, and recognise the player's own run even
    /// though only its record-id copy was claimed.
    /// </summary>
    [Fact]
    public void A_record_ids_copy_of_an_upload_is_raced_once_listed_at_its_own_lap_under_the_upload_and_the_players_own_nowhere()
    {
        const string board = "emberlap.board.track01";
        using var games = new LocalGamesService("me");
        games.Authenticate(_ => { });
        // What an earlier download listed: the record-id copy of a run, at the estimate from its positions.
        games.ReportOtherPlayerRun(board, "ghost:1", 20600);
        // The game server's copy of the player's own upload is the player's.
        games.ClaimOwnRun("ghost:2");
        // Different starting points make three distinct runs of 104 positions. The estimate is
        // 20,600 ms, or 200 ms for each of the 103 gaps; 20.606 s agrees with it, but 10 s is far
        // too short and is not believed.
        string other = Run(0, 20.606f), own = Run(1000, 19.9f), unlikely = Run(2000, 10f);
        // The order the store gives: record ids first, then append keys.
        var children = new List<CloudChild>
        {
            new("1", other), new("2", own),
            new("-NabcdefgAAAAAAAAAAAA", other), new("-NabcdefgAAAAAAAAAAAB", own), new("-NabcdefgAAAAAAAAAAAC", unlikely),
            // Two uploads of one run are two players' equal laps (a driver that drives alike): both race.
            new("-NabcdefgAAAAAAAAAAAD", other),
        };
        var log = new Emberlap.Logging.MemoryLog();

        // The copies under "1" and "2" drop out because an append key holds the same run, while
        // the key ending in D stays although it equals the one ending in A. The own run is still
        // raced; only the board leaves it out.
        Assert.Equal([other, own, unlikely, other], ConnectorManager.FitGhosts(children, log, board, games));
        Assert.True(log.Contains("GHOST DATA SKIPPED 1: the same run as -NabcdefgAAAAAAAAAAAA"));
        Assert.True(log.Contains("GHOST DATA SKIPPED 2: the same run as -NabcdefgAAAAAAAAAAAB"));

        // The run's own lap where the positions bear it out, the estimate where they do not; the own run not at all.
        LeaderboardScores? rows = null;
        // The local service calls back before LoadScores returns, which is why the rows can be
        // read on the next line.
        games.LoadScores(board, LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => rows = s);
        // The earlier "ghost:1" row is gone, replaced by the upload's own lap of 20,606 ms. The
        // unlikely run is listed at the estimate and so comes first.
        Assert.Equal([("ghost:-NabcdefgAAAAAAAAAAAC", 20600L), ("ghost:-NabcdefgAAAAAAAAAAAA", 20606L), ("ghost:-NabcdefgAAAAAAAAAAAD", 20606L)], rows!.Scores.Select(r => (r.PlayerId, r.Value)));
    }

    [Fact]
    public void A_failed_download_marks_the_ghosts_ready_and_the_run_is_reset_on_the_main_thread()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(), beforeStart: s => s.Extra.Add<ICloudDatabase>(new UnreachableDatabase()));
        w.TickUntil(() => w.Race.kIsInitialTrack && !w.Race.IsBuilding);
        w.Race.IsOnlinePlay = true;
        w.Race.IsGhostCarSettingComplete = false;
        // Any value but 0 would do; it makes the reset visible.
        w.Race.kCurrentPosition = 4;

        ConnectorManager.Existing!.GetTrackPlayData(0);
        // The flag is set without a tick, but the position is reset only on the main thread, so
        // the tick has to come before the assertion on it.
        WaitFor(() => w.Race.IsGhostCarSettingComplete, "the failure");
        w.Tick();

        Assert.Equal(0, w.Race.kCurrentPosition);
        Assert.True(w.Log.Contains("GET GHOST CAR DATA TRACK:0 Failed:True"));
        Assert.True(w.Log.Contains("REPLAY POSITION LIST CLEAR"));
        // A failure queues no command, unlike a track without ghosts, for which an empty list is
        // queued.
        Assert.True(w.Race.CommandPostBoxQueue.IsEmpty);

        // The failed upload is only logged.
        ConnectorManager.Existing!.SendReplayDataToCloud(0, 0, [Vector3.Zero]);
        WaitFor(() => w.Log.Contains("REPLAY DATA SAVE FAILED TRACK:0"), "the failed upload");
    }

    /// <summary>
    /// Fractions of a millisecond are cut off, not rounded: 0.0019 s is 1.9 ms and scores 1. An
    /// infinite lap maps to the largest long, which puts it behind every real time.
    /// </summary>
    [Theory]
    [InlineData(61.234f, 61234L)]
    [InlineData(20.5f, 20500L)]
    [InlineData(0.0019f, 1L)]
    [InlineData(float.PositiveInfinity, 9223372036854775807L)]
    public void A_lap_is_scored_in_truncated_milliseconds_and_a_fall_as_the_largest_score(float lap, long score) =>
        Assert.Equal(score, ConnectorManager.LapTimeToScore(lap));

    /// <summary>
    /// Course 39 needs car 38 exactly, as car 37 earns nothing. On course 0 three missions give
    /// achievement 1 and five add achievement 2, while course 4 gives nothing below five.
    /// </summary>
    [Theory]
    [InlineData(39, 38, 5, new[] { 10 })]
    [InlineData(39, 37, 5, new int[0])]
    [InlineData(0, 0, 3, new[] { 1 })]
    [InlineData(0, 0, 5, new[] { 1, 2 })]
    [InlineData(34, 0, 1, new[] { 7 })]
    [InlineData(4, 0, 5, new[] { 3 })]
    [InlineData(4, 0, 4, new int[0])]
    [InlineData(9, 0, 5, new[] { 4 })]
    [InlineData(14, 0, 5, new[] { 5 })]
    [InlineData(19, 0, 5, new[] { 6 })]
    [InlineData(35, 0, 5, new[] { 8 })]
    [InlineData(42, 0, 5, new[] { 9 })]
    [InlineData(1, 0, 5, new int[0])]
    public void CheckAchievement_reports_the_achievements_of_the_table_complete(int course, int car, int missions, int[] expected)
    {
        var games = new LocalGamesService();
        using var w = new RaceWorld(FixtureCourse.Straight(), assetRoot: Assets, beforeStart: s => s.Extra.Add<IGamesService>(games));
        w.TickUntil(() => games.IsSignedIn);

        ConnectorManager.Existing!.CheckAchievement(course, car, missions);

        // All ten achievements are looked up by their id in the game data, so one reported by
        // mistake fails the test just as a missing one does.
        var reported = Enumerable.Range(1, 10).Where(k => games.AchievementProgress(GameDataText.Get("ACHIEVE." + k, "boardid")!) == 100.0);
        Assert.Equal(expected, reported);
    }

    [Fact]
    public void ShowLeaderBoard_opens_the_selected_tracks_board_once_signed_in()
    {
        var games = new LocalGamesService();
        // Starting from "none" tells a request that names no board, which would pass null, from no
        // request at all.
        string? shown = "none";
        games.LeaderboardShowRequested += board => shown = board;
        using var w = new RaceWorld(FixtureCourse.Straight(), assetRoot: Assets, beforeStart: s => s.Extra.Add<IGamesService>(games));
        w.TickUntil(() => games.IsSignedIn && w.Race.kIsInitialTrack);

        ConnectorManager.Existing!.ShowLeaderBoard();

        // The selected track counts from 0 and the data rows from 1, so track 0 uses the board of
        // TRACK.1.
        var board = GameDataText.Get("TRACK." + (w.Race.kSelectTrack + 1), "boardid");
        Assert.Equal(board, shown);
        Assert.True(w.Log.Contains("SHOW LAEDER BOARD " + (w.Race.kSelectTrack + 1) + " " + board));
    }
}

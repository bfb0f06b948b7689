using System.Diagnostics;
using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;
using Emberlap.Protocol.Online;

namespace Emberlap.EndToEnd.Tests;

/// <summary>Online runs against ghosts through the screens, the replay of a fall, and a record run's replay on the game server.</summary>
public class OnlineRaceTests
{
    private static string Place(ScreenWorld w) => w.Find("ResultPannel/Record/MyWorldRank").GetComponent<UILabel>()!.Text;

    /// <summary>Taps "PLAY ONLINE" and waits until the run, its ghosts set, has started.</summary>
    private static void TapPlayOnline(ScreenWorld w)
    {
        w.Tap("InGamePannel/PlayMulti/BG");
        var clock = Stopwatch.StartNew();
        // The ghosts come from a worker thread; the frames are fixed, the wait for that thread is not.
        while (!w.Race.kIsPlay)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the online run did not start");
            w.Tick();
        }
    }

    [Theory]
    [InlineData("still", "WINNER", 0)]
    [InlineData("fast", "2nd", 1)]
    [InlineData("made up", "WINNER", 0)]
    public void An_online_run_races_the_tracks_ghosts_and_the_result_screen_shows_the_place(string run, string place, int ahead)
    {
        var database = new SqliteCloudDatabase(null);
        // A ghost that stands still for 800 s arrives long after the player; one that drives the course in 2 s is
        // there first; one of a single position is there at once, but it never drove the course and passes no one.
        var positions = run switch
        {
            "still" => Enumerable.Range(0, 4000).Select(i => new Vector3(0, 0, -5)),
            "fast" => Enumerable.Range(0, 11).Select(i => new Vector3(0, 0, -10 + 15 * i)),
            _ => [new Vector3(0, 0, -5)],
        };
        var ghost = new ReplaySave(positions).ToJson();
        Done(database.WriteAsync("0/-ghostone", ghost));
        using var w = new ScreenWorld(beforeStart: s => s.Extra.Add<ICloudDatabase>(database));
        w.TapTitle();
        RunResult? ended = null;
        w.Race.RunEnded += run => ended = run;

        TapPlayOnline(w);
        Assert.Single(HierarchyMember.Existing!.ghostCars);
        w.WaitForResult();

        var online = Assert.NotNull(ended);
        Assert.Equal((RunKind.Online, true, 1, ahead), (online.Kind, online.Finished, online.Ghosts, online.Position));
        Assert.Equal(place, Place(w));
        Assert.True(w.World.Log.Contains("GET GHOST CAR DATA Count - TRACK:0 COUNT:1"));
    }

    [Fact]
    public void A_fuzz_set_of_malformed_ghost_records_beside_good_ones_never_stops_a_race()
    {
        var malformed = GhostFuzz.Malformed(1200, seed: 11);
        var good = Enumerable.Range(0, 3).Select(g => new ReplaySave(Enumerable.Range(0, 2 + g).Select(i => new Vector3(g, 0, i))).ToJson()).ToList();
        var children = malformed.Select((json, i) => new CloudChild("bad" + i, json)).Concat(good.Select((json, i) => new CloudChild("good" + i, json))).ToList();
        var log = new Emberlap.Logging.MemoryLog();

        // The download keeps the good ones, naming each record it skips.
        Assert.Equal(good, ConnectorManager.FitGhosts(children, log));
        Assert.Equal(malformed.Count, log.Count("GHOST DATA SKIPPED bad"));

        // Handed to the race as they are, the good ones still race.
        using var w = new ScreenWorld();
        w.TapTitle();
        var all = malformed.Take(600).Concat(good).Concat(malformed.Skip(600)).ToList();
        w.Race.SetGhostCar(all);
        var ghosts = HierarchyMember.Existing!.ghostCars;
        Assert.Equal(3, ghosts.Count);
        w.Race.IsOnlinePlay = true;
        w.Race.IsGhostRefresh = false;
        w.Ui.ReadyToStartMulti();
        w.TickUntil(() => w.Race.kIsPlay, 1000);
        w.WaitForResult();
        Assert.All(ghosts, g => Assert.False(g.IsPlaying));
        Assert.Equal(3, w.Race.kLastRun!.Value.Ghosts);
    }

    [Fact]
    public void The_replay_of_a_fallen_run_holds_at_the_fall_until_stopped()
    {
        using var w = new RaceWorld(FixtureCourse.DeadEnd());
        w.StartRun();
        w.TickUntil(() => !w.Race.kIsPlay);
        float fall = w.Race.currentRecordFallenTime;
        Assert.True(float.IsFinite(fall));

        w.Race.ReadyToRecord();
        w.TickUntil(() => w.Race.kIsRecord, 200);
        w.TickUntil(() => w.Race.mCurrentRecordTime > fall, 2000);
        w.Tick(5);
        var held = w.Car.Transform.Position;
        w.Tick(500);

        Assert.True(w.Race.kIsRecord, "the replay ended by itself");
        Assert.True(w.Car.kIsFallen);
        Assert.Equal(fall, w.Race.kPlayTimeLab);
        Assert.Equal(held, w.Car.Transform.Position);
        w.Race.RecordStop();
        Assert.False(w.Race.kIsRecord);
    }

    [Fact]
    public void A_new_record_lap_sent_to_the_game_server_is_stored_with_its_replay()
    {
        using var server = new ServerFixture();
        var text = new StringWriter();
        var console = TextWriter.Synchronized(text);
        using var w = new ScreenWorld(beforeStart: s =>
        {
            s.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, "127.0.0.1");
            s.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, server.Port.ToString());
            s.Settings.SetString(ConnectorManager.LOCAL_PLAYER_ID_KEY, "recorder");
        });
        var manager = ConnectorManager.Existing!;
        manager.ConsoleOut = console;
        manager.ConnectedCallbackPause = TimeSpan.Zero;
        w.TapTitle();
        TickUntil(w, () => manager.Uid != 0, "the login");

        w.TapPlay();
        w.WaitForResult();
        string sent = manager.replaySavejson;
        Assert.NotEqual("", sent);
        TickUntil(w, () => server.Store.TrackReplays(0, 10).Count == 1, "the replay on the server");

        var stored = Assert.Single(server.Store.TrackReplays(0, 10));
        Assert.Equal(sent, stored.Json);
        Assert.Equal(w.Race.kLastRun!.Value.Car, stored.CarId);
        TickUntil(w, () => w.World.Log.Contains("Replay data save"), "the replay in the cloud store");
        Assert.Contains(Done(manager.CloudDatabase.Root.Child("0").OrderByChild("timestamp").GetValueAsync()), c => c.RawJson == sent && long.TryParse(c.Key, out _));

        manager.SendGetReplayData(0);
        TickUntil(w, () => { lock (console) return text.ToString().Contains("RECEVIED PACKET GetReplay_Res"); }, "the replay fetch");
        manager.Disconnect();
    }

    // The stores answer on worker threads; these helpers wait for them outside the scene's frames.
    private static void Done(Task task) => task.GetAwaiter().GetResult();

    private static T Done<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void TickUntil(ScreenWorld w, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("timed out waiting for " + what);
            w.Tick();
            Thread.Sleep(1);
        }
    }
}

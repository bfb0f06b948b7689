/*
 * Drives a server to its limits over socket connections and checks three things: the refusal or
 * close itself, the log line that gives the reason, and that proper clients are still served.
 * Tests of bad input look at the error code and then ask the store directly whether anything was
 * kept. Tests of time and connection caps pass small GameServer.Limits to the fixture and leave
 * the other limits wide, so that only the one under test can act. Where a place must become free
 * again, the test retries, because the server notices a closed connection with a delay.
 */
using System.Net;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Net;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Server.Tests.Net;

/// <summary>What the server refuses or closes: indices outside the catalogue, ghost data that is not
/// ghost data, silent connections, connections too slow with a frame, connections past the caps.</summary>
public class ServerLimitsTests
{
    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";

    /// <summary>
    /// Does not look at the error code: an answer without UserBasic fails with a null reference. On
    /// a connection the server has closed, the retry loops below count on an IOException from here.
    /// </summary>
    private static long Login(WireClient client, string pid) =>
        JsonParser.Default.Parse<Login_Res>(client.Call<Wire.Login_Req>(new Login_Req { Pid = pid }).Text).UserBasic.Uid;

    /// <summary>
    /// The first three rows have a bad track with a good car, the last two a good track with a bad
    /// car, so each index is tested alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(45, 0)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, -5)]
    [InlineData(0, 40)]
    public void Track_and_car_indices_outside_the_catalogue_are_refused_and_store_nothing(int track, int car)
    {
        using var server = new ServerFixture();
        using var client = server.Connect();
        long uid = Login(client, "indices");
        var lap = client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = track, CarIndex = car, LapTime = 5_000_000 });
        Assert.Equal((Wire.SetTrackRecord_Res.msgid_, (int)ErrorCode.BASE_ERROR_INVALID_PARAM, "{ }"), (lap.Id, lap.Error, lap.Text));
        // This request has no car, so rows with a good track send -1 instead: (45, 0) asks for
        // track 45, while (0, 40) asks for track -1. Either way it must be refused.
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, client.Call<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = track < 0 || track >= 45 ? track : -1 }).Error);
        // Nothing was stored: the player's first lap on track 0 is a new record of rank 1, alone.
        Assert.Equal(new Emberlap.Server.Store.LapOutcome(1, true, 1), server.Store.SubmitLap(uid, 0, 0, 9_000_000, 0));
    }

    /// <summary>
    /// Each text is well-formed JSON, so it is the content that gets refused: no list, an empty
    /// list, a missing z, a coordinate of 100001, a number too large for a double, a string for a
    /// number, and a bare array.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"recordPositionList\":[]}")]
    [InlineData("{\"recordPositionList\":[{\"x\":1,\"y\":2}]}")]
    [InlineData("{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":100001}]}")]
    [InlineData("{\"recordPositionList\":[{\"x\":1e400,\"y\":2,\"z\":3}]}")]
    [InlineData("{\"recordPositionList\":[{\"x\":\"1\",\"y\":2,\"z\":3}]}")]
    [InlineData("[{\"x\":1,\"y\":2,\"z\":3}]")]
    public void Replays_that_are_not_ghost_data_are_refused(string json)
    {
        using var server = new ServerFixture();
        using var client = server.Connect();
        Login(client, "ghosts");
        // A real record comes first, so that the refusal below can only be about the JSON and not
        // about an unknown record.
        var lap = JsonParser.Default.Parse<SetTrackRecord_Res>(client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = 4, CarIndex = 1, LapTime = 5_000_000 }).Text);
        var bad = client.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = lap.RecordId, TrackId = 4, CarId = 1, ReplaySaveJson = json });
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, bad.Error);
        Assert.Empty(server.Store.TrackReplays(4, 10));
        // The refusal uses nothing up: the same record on the same connection still takes a valid
        // replay.
        Assert.Equal(0, client.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = lap.RecordId, TrackId = 4, CarId = 1, ReplaySaveJson = Ghost }).Error);
    }

    [Fact]
    public void A_new_record_lap_with_its_replay_is_served_back_by_GetReplay()
    {
        using var server = new ServerFixture();
        using var client = server.Connect();
        Login(client, "replayer");
        // Track 0 is a real track but also protobuf's default for a number, so this checks that it
        // is not mistaken for a missing one.
        var lap = JsonParser.Default.Parse<SetTrackRecord_Res>(client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = 0, CarIndex = 3, LapTime = 61_234_567 }).Text);
        Assert.True(lap.NewRecord);
        Assert.Equal(0, client.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = lap.RecordId, TrackId = 0, CarId = 3, ReplaySaveJson = Ghost }).Error);
        var replay = JsonParser.Default.Parse<GetReplay_Res>(client.Call<Wire.GetReplay_Req>(new GetReplay_Req { TrackId = 0 }).Text);
        Assert.Equal((0, 3, Ghost), (replay.TrackId, replay.CarId, replay.ReplaySaveJson));
    }

    [Fact]
    public async Task A_silent_connection_is_closed_after_the_idle_time_and_a_busy_one_is_not()
    {
        // An idle time of 300 ms keeps the test short, and the cap of 100 is far from the two
        // connections used.
        using var server = new ServerFixture(limits: new GameServer.Limits(TimeSpan.FromMilliseconds(300), 100));
        using var busy = server.Connect();
        using var silent = server.Connect();
        // ClosedByServer blocks until it has its answer, so it runs on another thread while this
        // one keeps the busy connection talking.
        var closed = Task.Run(silent.ClosedByServer);
        // The busy one goes on talking while the silent one is closed.
        while (!closed.IsCompleted)
        {
            Assert.True(Login(busy, "busy") > 0);
            // A login about every 30 ms is well inside the idle time of 300 ms, so the busy
            // connection does not run into it.
            await Task.Delay(30);
        }
        Assert.True(await closed);
        Assert.True(Login(busy, "busy") > 0);
        Assert.Contains(server.Log.Lines, l => l.Message.StartsWith("closing a connection idle for"));
    }

    [Fact]
    public void Connections_past_the_cap_are_closed_at_once_and_a_freed_place_is_served()
    {
        // With a minute of idle time, a close in this test comes from the cap of 2.
        using var server = new ServerFixture(limits: new GameServer.Limits(TimeSpan.FromMinutes(1), 2));
        using var first = server.Connect();
        using var second = server.Connect();
        // A connect can succeed before the server has accepted the connection. An answered login
        // proves that each of the two is counted before the third arrives.
        Assert.True(Login(first, "a") > 0);
        Assert.True(Login(second, "b") > 0);
        using (var third = server.Connect()) Assert.True(third.ClosedByServer());
        Assert.Contains(server.Log.Lines, l => l.Message.StartsWith("closing a new connection: 2 are open, the cap is 2"));
        first.Dispose();
        // The freed place: a few tries, since the server sees the close a moment later.
        for (int attempt = 0; ; attempt++)
        {
            // A refused connection is closed for good, so each try needs a new one.
            using var next = server.Connect();
            try
            {
                Assert.True(Login(next, "c") > 0);
                break;
            }
            catch (IOException) when (attempt < 50)
            {
                // Fifty waits of 20 ms give the server about a second. On the try after that the
                // filter no longer matches, and the IOException fails the test.
                Thread.Sleep(20);
            }
        }
    }

    [Fact]
    public async Task A_frame_trickled_in_a_byte_at_a_time_is_closed_at_its_deadline_and_one_address_holds_no_more_than_its_cap()
    {
        // The idle time and the total cap are out of reach here, which leaves the 400 ms for a
        // whole frame and the 3 connections per address to act.
        var limits = new GameServer.Limits(TimeSpan.FromMinutes(1), 100) { FrameTimeout = TimeSpan.FromMilliseconds(400), MaxConnectionsPerAddress = 3 };
        using var server = new ServerFixture(limits: limits);
        var login = Frames.Of(Frames.Packet<Wire.Login_Req>(new Login_Req { Pid = "slow" }));
        // ToList opens the three connections once; a lazy sequence would open new ones each time
        // it is enumerated.
        var slow = Enumerable.Range(0, 3).Select(_ => server.Connect()).ToList();
        // Each is answered once, so all three are served before a fourth comes.
        foreach (var client in slow) Assert.True(Login(client, "slow") > 0);
        using (var fourth = server.Connect()) Assert.True(fourth.ClosedByServer());

        // Then each sends a byte of a login every 50 ms: never silent, never a whole frame.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // An entry stays null until a write on that connection fails, and then holds the elapsed
        // milliseconds.
        var closedAt = new long?[slow.Count];
        for (int b = 0; b < login.Length && closedAt.Any(c => c == null); b++)
        {
            for (int i = 0; i < slow.Count; i++)
            {
                if (closedAt[i] != null) continue;
                try
                {
                    // A write can still succeed just after the server has closed, so the close
                    // shows up at a later byte and the time noted is somewhat late.
                    slow[i].Write(login[b..(b + 1)]);
                }
                catch (IOException)
                {
                    closedAt[i] = started.ElapsedMilliseconds;
                }
            }
            // Another client is served meanwhile, from an address of its own.
            if (b == 2)
            {
                // This happens after about 100 ms, before the deadline, while the slow clients
                // still hold the three places of 127.0.0.1. A second loopback address has its own
                // count.
                using var honest = server.Connect(IPAddress.Parse("127.0.0.2"));
                Assert.True(Login(honest, "honest") > 0);
            }
            await Task.Delay(50);
        }

        // A connection that was not closed counts as long.MaxValue and fails the range. The lower
        // bound shows that none was cut off before its 400 ms, and the upper one leaves room for a
        // slow machine.
        Assert.All(closedAt, at => Assert.InRange(at ?? long.MaxValue, 400, 3000));
        Assert.Contains(server.Log.Lines, l => l.Message == "closing a connection that did not send a whole frame in time");
        Assert.Contains(server.Log.Lines, l => l.Message == "closing a new connection from 127.0.0.1: it holds 3, the cap for one address is 3");
        // The list is not covered by a using, so its clients are closed by hand, which also gives
        // up whatever places they still hold.
        foreach (var client in slow) client.Dispose();
        // Their places are free again: the address is served once more.
        for (int attempt = 0; ; attempt++)
        {
            using var again = server.Connect();
            try
            {
                Assert.True(Login(again, "again") > 0);
                break;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }
}

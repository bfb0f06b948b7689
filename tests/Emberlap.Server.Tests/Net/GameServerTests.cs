/*
 * Starts a server through ServerFixture for each socket test and talks to it over WireClient
 * connections, checking the message id, error code and JSON text that come back. A connection logs
 * in first, since laps and replays belong to the player logged in on it; Lap then yields the
 * RecordId under which Save can store a replay. Tests of the stored data take the store's name as
 * a parameter and run once on each backend. The last two tests go another way: one calls the
 * option parser directly, the other runs the server program as a child process.
 */
using System.Diagnostics;
using Emberlap.Server;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Server.Tests.Net;

/// <summary>The server's requests, each against both stores (one table of tests, two backends).</summary>
public class GameServerTests
{
    /// <summary>
    /// The tests compare this text exactly with what the server hands back. The digit 1 occurs in
    /// it once, so Ghost.Replace("1", "9") changes only x and gives a second valid replay that can
    /// be told from the first.
    /// </summary>
    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";

    /// <summary>
    /// Checks the id and the error before parsing, so a refused login fails here and not later as a
    /// puzzling uid.
    /// </summary>
    private static long Login(WireClient client, string pid)
    {
        var answer = client.Call<Wire.Login_Req>(new Login_Req { Pid = pid });
        Assert.Equal((Wire.Login_Res.msgid_, 0), (answer.Id, answer.Error));
        return Google.Protobuf.JsonParser.Default.Parse<Login_Res>(answer.Text).UserBasic.Uid;
    }

    /// <summary>
    /// Asserts that the lap was accepted without an error, which holds even for laps that set no
    /// record; whether it was a record is left to the caller to check in the result.
    /// </summary>
    private static SetTrackRecord_Res Lap(WireClient client, int track, long micro, int car = 1)
    {
        var answer = client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = track, CarIndex = car, LapTime = micro });
        Assert.Equal((Wire.SetTrackRecord_Res.msgid_, 0), (answer.Id, answer.Error));
        return Google.Protobuf.JsonParser.Default.Parse<SetTrackRecord_Res>(answer.Text);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void A_lap_sent_again_after_an_error_or_a_lost_link_gets_the_answer_it_had(string store)
    {
        using var server = new ServerFixture(store);
        using (var other = server.Connect())
        {
            // This lap of 40,000,000 stays ahead of the other player's laps on track 4, so the
            // expected rank below is 2.
            Login(other, "faster");
            Lap(other, 4, 40_000_000);
        }
        using var client = server.Connect();
        Login(client, "retrying");
        var first = Lap(client, 4, 50_000_000);
        Assert.Equal((2L, true), (first.CurrentRank, first.NewRecord));
        // Its commit went through though the answer never came: the same lap again is the same record.
        Assert.Equal((2L, true, first.RecordId), Answered(Lap(client, 4, 50_000_000)));
        // The first connection is still open here, so the same player is logged in on two
        // connections when the lap is repeated.
        using var relinked = server.Connect();
        Login(relinked, "retrying");
        Assert.Equal((2L, true, first.RecordId), Answered(Lap(relinked, 4, 50_000_000)));
        // One unit slower than the best is neither a repeat nor an improvement: NewRecord turns
        // false, while the rank and id are still those of the kept record.
        Assert.Equal((2L, false, first.RecordId), Answered(Lap(relinked, 4, 50_000_001)));
        var faster = Lap(relinked, 4, 45_000_000);
        Assert.True(faster.NewRecord && faster.RecordId > first.RecordId);
    }

    /// <summary>
    /// Puts the three fields that must not change on a repeat into one tuple, so one assertion
    /// compares them together.
    /// </summary>
    private static (long, bool, long) Answered(SetTrackRecord_Res res) => (res.CurrentRank, res.NewRecord, res.RecordId);

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Each_pid_keeps_one_uid_across_connections(string store)
    {
        using var server = new ServerFixture(store);
        long a, b;
        // The block closes this connection before the next one opens, so the uid must come from
        // the store or the server and not from the connection.
        using (var first = server.Connect())
        {
            a = Login(first, "alice");
            // A second login on the same connection is accepted under another pid and gets that
            // player's own uid.
            b = Login(first, "bob");
        }
        using var again = server.Connect();
        Assert.Equal(a, Login(again, "alice"));
        Assert.NotEqual(a, b);
        Assert.True(a > 0 && b > 0);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Requests_before_login_and_bad_logins_are_refused_with_an_error_code(string store)
    {
        using var server = new ServerFixture(store);
        using var client = server.Connect();
        // No login was sent on this connection. The refusal still carries the id of the lap
        // answer, with an empty JSON object as its text.
        var early = client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = 1, LapTime = 5 });
        Assert.Equal((Wire.SetTrackRecord_Res.msgid_, (int)ErrorCode.BASE_ERROR_INVALID_STATE, "{ }"), (early.Id, early.Error, early.Text));
        // Pid keeps its protobuf default, the empty string, which is refused as a bad parameter,
        // like the 129 characters below.
        var empty = client.Call<Wire.Login_Req>(new Login_Req());
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, empty.Error);
        var tooLong = client.Call<Wire.Login_Req>(new Login_Req { Pid = new string('p', 129) });
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, tooLong.Error);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Best_laps_are_kept_per_player_and_ranked_on_the_track(string store)
    {
        using var server = new ServerFixture(store);
        using var alice = server.Connect();
        using var bob = server.Connect();
        Login(alice, "alice");
        Login(bob, "bob");

        var a1 = Lap(alice, 3, 60_000_000);
        Assert.Equal((1L, true), (a1.CurrentRank, a1.NewRecord));
        var b1 = Lap(bob, 3, 50_000_000);
        Assert.Equal((1L, true), (b1.CurrentRank, b1.NewRecord));
        // Alice improves from 60,000,000 to 55,000,000 but stays behind Bob's 50,000,000, so the
        // lap is a new record of rank 2. It also gets a fresh id, higher than Bob's.
        var a2 = Lap(alice, 3, 55_000_000);
        Assert.Equal((2L, true), (a2.CurrentRank, a2.NewRecord));
        Assert.True(a2.RecordId > b1.RecordId);
        // Slower than her own 55,000,000, so the answer describes the record she keeps: its rank
        // and its id, with NewRecord false.
        var a3 = Lap(alice, 3, 58_000_000);
        Assert.Equal((2L, false, a2.RecordId), (a3.CurrentRank, a3.NewRecord, a3.RecordId));
        // Ranks are counted per track: her slowest time so far is rank 1 on track 4, where nobody
        // else has driven.
        var other = Lap(alice, 4, 70_000_000);
        Assert.Equal((1L, true), (other.CurrentRank, other.NewRecord));

        using var carol = server.Connect();
        Login(carol, "carol");
        // The largest long is answered without an error but leaves no record: rank 0 and record id
        // 0.
        var fall = Lap(carol, 3, long.MaxValue);
        Assert.Equal((0L, false, 0L), (fall.CurrentRank, fall.NewRecord, fall.RecordId));
        // Rank 3 shows that a player takes one place on a track: 59,000,000 is behind Bob's
        // 50,000,000 and Alice's 55,000,000. Were Alice's 58,000,000 counted too, the rank would
        // be 4.
        Assert.Equal((3L, true), (Lap(carol, 3, 59_000_000).CurrentRank, true));
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Replays_are_stored_only_under_the_players_own_record_and_served_fastest_first(string store)
    {
        using var server = new ServerFixture(store);
        using var alice = server.Connect();
        using var bob = server.Connect();
        Login(alice, "alice");
        Login(bob, "bob");
        // The two cars differ so that the CarId of a served replay tells whose lap it belongs to.
        var slow = Lap(alice, 5, 90_000_000, car: 2);
        var fast = Lap(bob, 5, 80_000_000, car: 7);

        Assert.Equal((0, "{ }"), Save(alice, slow.RecordId, 5, Ghost.Replace("1", "9")));
        // Three refusals, each with one thing wrong: another player's record, the right record
        // with the wrong track, and an own record with text that is not a replay. The first two
        // give the same code, as if the record did not exist.
        Assert.Equal((int)ErrorCode.BASE_ERROR_NOT_EXIST, Save(bob, slow.RecordId, 5, Ghost).Error);
        Assert.Equal((int)ErrorCode.BASE_ERROR_NOT_EXIST, Save(alice, slow.RecordId, 6, Ghost).Error);
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, Save(bob, fast.RecordId, 5, "not ghost data").Error);
        Assert.Equal((0, "{ }"), Save(bob, fast.RecordId, 5, Ghost));

        // Alice asks, yet gets Bob's replay: the request names a track, and the fastest lap on it
        // is served, whoever asks.
        var replay = alice.Call<Wire.GetReplay_Req>(new GetReplay_Req { TrackId = 5 });
        Assert.Equal(Wire.GetReplay_Res.msgid_, replay.Id);
        var best = Google.Protobuf.JsonParser.Default.Parse<GetReplay_Res>(replay.Text);
        // Car 7 comes from Bob's lap, because Save sends CarId 1 with each replay.
        Assert.Equal((5, 7, Ghost), (best.TrackId, best.CarId, best.ReplaySaveJson));

        var all = Google.Protobuf.JsonParser.Default.Parse<GetTrackPlayData_Res>(
            alice.Call<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = 5 }).Text);
        // Bob's 80,000,000 comes before Alice's 90,000,000, although her replay was saved first.
        Assert.Equal([Ghost, Ghost.Replace("1", "9")], all.ReplaySaveJson);

        // With no replay on the track the answer holds just the TrackId; protobuf's JSON leaves
        // out fields that have their default value.
        Assert.Equal("{ \"TrackId\": 9 }", alice.Call<Wire.GetReplay_Req>(new GetReplay_Req { TrackId = 9 }).Text);

        // A better lap replaces the best: its old replay is no longer kept or served.
        Assert.True(Lap(alice, 5, 85_000_000).NewRecord);
        // Alice's new record has no replay saved under it yet, so Bob's is the only one left on
        // the track.
        Assert.Equal([Ghost], Google.Protobuf.JsonParser.Default.Parse<GetTrackPlayData_Res>(
            alice.Call<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = 5 }).Text).ReplaySaveJson);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Many_pipelined_requests_for_large_answers_are_all_answered_in_order(string store)
    {
        using var server = new ServerFixture(store);
        using var client = server.Connect();
        Login(client, "pipeline");
        var lap = Lap(client, 12, 10_000_000);
        // The 300 positions, from (0, 0, 0) to (299, 299, 299), make each answer for track 12 much
        // larger than its request.
        string ghost = new Emberlap.Protocol.Online.ReplaySave(Enumerable.Range(0, 300).Select(i => new System.Numerics.Vector3(i, i, i))).ToJson();
        Assert.Equal(0, Save(client, lap.RecordId, 12, ghost).Error);

        const int count = 400; // about 2 MB of answers to 13 kB of requests
        // The requests go out in one write before a single answer is read, so the answers pile up
        // on the server's side while it still has requests to take in.
        client.Write(Enumerable.Range(0, count).SelectMany(i =>
            Frames.Of(Frames.Packet<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = i % 2 == 0 ? 12 : 13 }))).ToArray());
        // Even requests ask for track 12, which has one replay, and odd ones for track 13, which
        // has none. Two neighbouring answers in the wrong order would therefore show both in the
        // track and in the replay count.
        for (int i = 0; i < count; i++)
        {
            var answer = Google.Protobuf.JsonParser.Default.Parse<GetTrackPlayData_Res>(client.Receive().Text);
            Assert.Equal(i % 2 == 0 ? 12 : 13, answer.TrackIndex);
            Assert.Equal(i % 2 == 0 ? 1 : 0, answer.ReplaySaveJson.Count);
        }
    }

    /// <summary>
    /// Returns the error instead of asserting on it, since callers also use it for replays that
    /// must be refused.
    /// </summary>
    private static (int Error, string Text) Save(WireClient client, long record, int track, string json)
    {
        var answer = client.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = record, TrackId = track, CarId = 1, ReplaySaveJson = json });
        Assert.Equal(Wire.ReplaySave_Res.msgid_, answer.Id);
        return (answer.Error, answer.Text);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Damaged_frames_are_answered_or_skipped_and_the_connection_stays_usable(string store)
    {
        using var server = new ServerFixture(store);
        using var client = server.Connect();
        client.Write(Frames.Concat(
            Frames.Of<Wire.Login_Req>("{ \"Pid\": "),                                   // not JSON
            Frames.Of<Wire.Logout_Req>("{ }"),                                         // no answer for this id
            Frames.Raw(Wire.Login_Req.msgid_, Frames.Body("{ }").Concat(new byte[5]).ToArray()), // body longer than its text
            Frames.Raw(Wire.Login_Req.msgid_, Frames.Body("{ \"Pid\": \"old\" }"), reserved: 0x01)));
        // Four frames give two answers: one for the broken JSON and one for the body with five
        // extra bytes. The logout and the frame with reserved 0x01 give none, so nothing may be
        // left unread before the next login.
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, client.Receive().Error);
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, client.Receive().Error);
        long uid = Login(client, "after"); // the version-1 login was dropped unanswered

        // The same player logs in with a big-endian body and must get the same uid. It stands in
        // quotes in the expected text because protobuf's JSON writes 64-bit integers as strings.
        client.Write(Frames.Raw(Wire.Login_Req.msgid_, Frames.Body("{ \"Pid\": \"after\" }", bigEndian: true), reserved: 0x82));
        var big = client.Receive();
        Assert.Equal((Wire.Login_Res.msgid_, 0, "{ \"UserBasic\": { \"Uid\": \"" + uid + "\" } }"), (big.Id, big.Error, big.Text));
    }

    /// <summary>
    /// Here the header itself is bad: a different prefix, a negative length, or a length of
    /// 2,097,152 for a tiny body. Unlike the damaged bodies above, this costs the client its
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("DAX", 9)]
    [InlineData("ORV", -1)]
    [InlineData("ORV", 2 * 1024 * 1024)]
    public void A_connection_with_an_unusable_header_is_closed_and_the_server_serves_on(string prefix, int bodyLength)
    {
        using var server = new ServerFixture();
        using (var bad = server.Connect())
        {
            bad.Write(Frames.Raw(Wire.Login_Req.msgid_, Frames.Body("{ }"), bodyLength: bodyLength, prefix: prefix));
            Assert.True(bad.ClosedByServer());
        }
        // A new connection shows that the server closed only the bad one and still accepts others.
        using var good = server.Connect();
        Assert.True(Login(good, "still-serving") > 0);
    }

    /// <summary>
    /// A null address marks a row that must be refused; its port is then ignored. The refused rows
    /// are a port above 65535, a host name where an IP address is needed, an option without its
    /// value, and an unknown option. The first row pins the defaults.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "127.0.0.1", 19001, null)]
    [InlineData(new[] { "--address", "127.0.0.2", "--port", "0", "--data", "/tmp/x" }, "127.0.0.2", 0, "/tmp/x")]
    [InlineData(new[] { "--port", "70000" }, null, 0, null)]
    [InlineData(new[] { "--address", "localhost" }, null, 0, null)]
    [InlineData(new[] { "--data" }, null, 0, null)]
    [InlineData(new[] { "--verbose" }, null, 0, null)]
    public void Command_line_options(string[] args, string? address, int port, string? data)
    {
        var (options, error) = ServerOptions.Parse(args);
        if (address == null)
        {
            Assert.Null(options);
            Assert.False(string.IsNullOrWhiteSpace(error));
            return;
        }
        Assert.Equal((address, port), (options!.Address.ToString(), options.Port));
        // A null here means that the row makes no claim about the directory, as in the row of
        // defaults.
        if (data != null) Assert.Equal(data, options.DataDirectory);
    }

    [Fact]
    public async Task Server_program_prints_its_ready_line_and_stops_on_a_signal()
    {
        // The GUID keeps runs apart. The folder is not created here, so the program has to make it
        // before records.db can be found in it.
        string folder = Path.Combine(Path.GetTempPath(), "emberlap-server-cli-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "emberlap-server.dll");
        // --help: the options on stdout, exit 0, nothing served.
        var help = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, ArgumentList = { dll, "--help" } };
        using (var helping = Process.Start(help)!)
        {
            // The output is read to its end before the exit is awaited, since a child blocked on a
            // full pipe would not exit. The time limits turn a hang into a failed test.
            string text = await helping.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await helping.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, helping.ExitCode);
            Assert.Contains("--http-port N", text);
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is why the ready line is matched with a
        // pattern for the port.
        foreach (var a in new[] { dll, "--port", "0", "--data", folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches(@"^emberlap-server ready on 127\.0\.0\.1:\d+$", line);
            Assert.True(File.Exists(Path.Combine(folder, "records.db")));
            // SIGTERM asks the program to stop by itself, which the exit code 0 then confirms;
            // Process.Kill would end it by force. This step needs a kill command on the machine.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])!) await kill.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with the child still running when an assertion or a time limit failed, so it
            // must not outlive the test.
            if (!process.HasExited) process.Kill();
            // An IOException, which includes a missing folder, is ignored so that cleaning up does
            // not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

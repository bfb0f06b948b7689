/*
 * Tests how the game logs in and how it repeats a lap that the server could not take. The identity
 * test runs against the plain fixture; the back-off test starts a second server whose store is a
 * proxy that fails laps on demand in front of the fixture's store. OlderServerTests plays the
 * server itself on a raw TCP listener, answering only logins and laps. In each case the scene is
 * ticked until a uid, a log line or a console text appears, and the link is dropped in a finally
 * block.
 */
using System.Diagnostics;
using System.Net;
using System.Reflection;
using Emberlap.Game.Online;
using Emberlap.Logging;
using Emberlap.Protocol.Online;
using Emberlap.Server.Net;
using Emberlap.Server.Store;
using QZRTPACKET;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.EndToEnd.Tests;

/// <summary>The game against the reference server when it matters who the player is, and when the
/// server's store fails for a while.</summary>
public class IdentityAndBackOffTests
{
    [Fact]
    public async Task The_game_proves_its_players_key_and_a_plain_login_for_that_player_is_then_refused()
    {
        using var server = new ServerFixture();
        var world = new OnlineScene(host: "127.0.0.1", port: server.Port, playerId: "keyholder");
        try
        {
            world.TickUntil(() => world.Manager.Uid != 0, "the login with a proof");
            // The game keeps its key in the secure settings; the server must hold only the public
            // half that belongs to it.
            string key = world.Scene.Services.SecureSettings.GetString(ConnectorManager.GAME_SERVER_LOGIN_KEY);
            Assert.Equal(LoginProof.PublicKeyOf(key), (await server.RecordStore.PlayerAsync("keyholder"))!.Value.PublicKey);
            Assert.Equal(server.Store.Login("keyholder"), world.Manager.Uid);

            // The server now knows a key for this player, so the right id without a proof gets
            // PROOF_NEEDED.
            using var impostor = server.Connect();
            Assert.Equal((int)ProtocolService.PROOF_NEEDED, impostor.Call<Wire.Login_Req>(new Login_Req { Pid = "keyholder" }).Error);

            // The next link proves the same key again (the server knows it: only the signature goes).
            long uid = world.Manager.Uid;
            world.Manager.Disconnect();
            // Cleared by hand so that the wait below ends only when a new login sets it; with the
            // old uid still there it could pass at once.
            world.Manager.Uid = 0;
            world.Manager.StartCoroutine(world.Manager.ReconnectServer());
            world.TickUntil(() => world.Manager.Uid != 0, "the second login");
            Assert.Equal(uid, world.Manager.Uid);
        }
        finally
        {
            world.Manager.Disconnect();
        }

        // Another profile with the same player id holds no key the server knows: it is not let in.
        var stranger = new OnlineScene(host: "127.0.0.1", port: server.Port, playerId: "keyholder");
        try
        {
            stranger.TickUntil(() => stranger.Log.Lines.Any(l => l.Message.Contains("refused the login proof")), "the refused proof");
            Assert.Equal(0, stranger.Manager.Uid);
        }
        finally
        {
            stranger.Manager.Disconnect();
        }
    }

    /// <summary>A store whose laps fail while <see cref="Failing"/> is above 0 (each failure counts one down).</summary>
    public class FlakyStore : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy.Create builds the object through a constructor without parameters, so the
        /// real store has to be set afterwards, before the first call comes in.
        /// </summary>
        public IRecordStore Inner = null!;
        public int Failing;
        public readonly List<long> LapTimes = new();

        /// <summary>
        /// Each call on the proxied interface arrives here. Laps are timed and may fail; the rest
        /// goes straight to the inner store.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IRecordStore.SubmitLapAsync))
            {
                // Noted before the outcome is decided, so failed attempts are timed too. The lock
                // is there because calls come from the server's threads.
                lock (LapTimes) LapTimes.Add(Stopwatch.GetTimestamp());
                // Set to 2, the countdown gives 1 and 0, which fail, then -1, which passes, as do
                // all later laps. The error comes back as a failed task, the way an asynchronous
                // store reports one.
                if (Interlocked.Decrement(ref Failing) >= 0) return Task.FromException<LapOutcome>(new StoreFailedException("the database is down"));
            }
            return method.Invoke(Inner, args);
        }
    }

    [Fact]
    public async Task While_the_store_fails_the_game_backs_off_then_sends_the_lap_again_and_gets_its_true_answer()
    {
        using var fixture = new ServerFixture();
        var flaky = DispatchProxy.Create<IRecordStore, FlakyStore>();
        // The created object implements the interface and also derives from FlakyStore, so the
        // cast reaches the switches behind the store the server uses.
        var control = (FlakyStore)(object)flaky;
        control.Inner = fixture.RecordStore;
        // Port 0 lets the system choose a free port, read back from LocalEndPoint. This server
        // shares its records with the fixture, which is why the fixture's store can confirm the
        // lap at the end.
        await using var server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), new ProtocolService(flaky, new MemoryLog()), new MemoryLog());
        server.Start();
        var world = new OnlineScene(host: "127.0.0.1", port: server.LocalEndPoint.Port, playerId: "patient");
        try
        {
            world.TickUntil(() => world.Manager.Uid != 0, "the login");
            control.Failing = 2;
            world.Manager.SendLapTime(6, 2, 33f, 1);
            world.TickUntil(() => world.ConsoleText.Contains("RECEVIED PACKET SetTrackRecord_Res"), "the lap's answer", seconds: 30);

            // Two back-off answers, each waited out (the first wait 0.5-1 s, the second 1-2 s), then the true answer.
            Assert.Equal(2, world.Log.Lines.Count(l => l.Message.Contains("could not serve")));
            // Two failed attempts and the one that was stored.
            Assert.Equal(3, control.LapTimes.Count);
            // The lower bounds sit just under the shortest waits of 0.5 s and 1 s; the upper ones
            // leave room for a slow machine.
            Assert.InRange(Stopwatch.GetElapsedTime(control.LapTimes[0], control.LapTimes[1]).TotalSeconds, 0.45, 5);
            Assert.InRange(Stopwatch.GetElapsedTime(control.LapTimes[1], control.LapTimes[2]).TotalSeconds, 0.95, 8);
            Assert.Equal(1, fixture.Store.SubmitLap(world.Manager.Uid, 6, 2, long.MaxValue, 0).CurrentRank);
        }
        finally
        {
            world.Manager.Disconnect();
        }
    }

    [Fact]
    public void Back_off_waits_double_up_to_a_minute_with_a_random_half()
    {
        var random = new Random(5);
        // The cap is 2 to the power of the count less one, in seconds, and at most 60: 3 in a row
        // gives 4, while 7 would give 64 and is held at 60. The 40 shows that a long row of
        // failures still gives the cap.
        foreach (var (inARow, cap) in new[] { (1, 1.0), (2, 2.0), (3, 4.0), (7, 60.0), (40, 60.0) })
        {
            var waits = Enumerable.Range(0, 200).Select(_ => ConnectorManager.BackOffDelay(inARow, random).TotalSeconds).ToList();
            Assert.All(waits, w => Assert.InRange(w, cap / 2, cap));
            // Waits may spread over half the cap, so 200 draws should cover well over a quarter of
            // it; a fixed wait would fail here.
            Assert.True(waits.Max() - waits.Min() > cap / 4, "no jitter at " + inARow);
        }
    }
}

/// <summary>The game against a server from before login proofs, which skips the messages it does not know.</summary>
public class OlderServerTests
{
    [Fact]
    public async Task The_game_logs_in_plainly_when_no_challenge_is_answered_and_its_answers_stay_in_step()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var seen = new List<uint>();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var header = new byte[12];
            // Counted in the switch's guard, which runs only for lap requests: the first gets a
            // system error, the later ones a rank.
            int laps = 0;
            while (true)
            {
                // The game closing the link ends the loop quietly, so the task can be awaited at
                // the end.
                try { await stream.ReadExactlyAsync(header); } catch (EndOfStreamException) { return; } catch (IOException) { return; }
                var parsed = new Emberlap.Protocol.Online.Framing.PacketHeader();
                parsed.InitHeader(header);
                var body = new byte[parsed.GetPacketBodyLength()];
                // The body is read even for messages that are skipped; otherwise the next header
                // would be read from the middle of it.
                await stream.ReadExactlyAsync(body);
                uint id = parsed.GetPacketMsgId();
                lock (seen) seen.Add(id);
                // What an older server answers: the login and laps; everything else it skips.
                byte[]? answer = id switch
                {
                    Wire.Login_Req.msgid_ => Frames.Of<Wire.Login_Res>("{ \"UserBasic\": { \"Uid\": \"5\" } }"),
                    Wire.SetTrackRecord_Req.msgid_ when laps++ == 0 => Frames.Of(new Wire.SetTrackRecord_Res { protobuf = "{ }", errorCode = (int)Emberlap.Protocol.Online.Framing.ErrorCode.BASE_ERROR_SYSTEM }),
                    Wire.SetTrackRecord_Req.msgid_ => Frames.Of<Wire.SetTrackRecord_Res>("{ \"CurrentRank\": \"1\", \"NewRecord\": true, \"RecordId\": \"9\" }"),
                    _ => null,
                };
                // Nothing is sent for an unknown message, so the login challenge stays unanswered
                // and the game has to give up waiting by itself.
                if (answer != null) await stream.WriteAsync(answer);
            }
        });
        var world = new OnlineScene(host: "127.0.0.1", port: ((IPEndPoint)listener.LocalEndpoint).Port, playerId: "from-before");
        // Shortens the wait for the challenge's answer, after which the plain login goes out.
        world.Manager.ChallengeWaitSeconds = 0.5f;
        try
        {
            world.TickUntil(() => world.Manager.Uid == 5, "the plain login");
            world.Manager.SendLapTime(3, 1, 40f, 0);
            world.TickUntil(() => world.ConsoleText.Contains("RECEVIED PACKET SetTrackRecord_Res"), "the lap's answer", seconds: 30);
            // The back-off answer was taken as the lap's (not the skipped challenge's), and the lap went again.
            Assert.Contains(world.Log.Lines, l => l.Message.Contains("could not serve qzrt::PacketDefine::SetTrackRecord_Req"));
            // The whole conversation in order: the unanswered challenge, the plain login, the lap
            // and the same lap again, with no second login between.
            lock (seen) Assert.Equal([Wire.LoginChallenge_Req.msgid_, Wire.Login_Req.msgid_, Wire.SetTrackRecord_Req.msgid_, Wire.SetTrackRecord_Req.msgid_], seen);
        }
        finally
        {
            // Disconnecting comes first because it ends the serving loop. Awaiting the task then
            // brings out any failure inside it, and the ten seconds keep a stuck loop from hanging
            // the test.
            world.Manager.Disconnect();
            listener.Stop();
            await serving.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }
}

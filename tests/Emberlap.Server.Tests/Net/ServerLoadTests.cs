/*
 * Drives one server with many connections at once and records a fault wherever an answer differs
 * from what that client's own history predicts. The test starts the clients and waits for their
 * Done tasks; in between a client runs itself, as the connected callback sends the first request
 * and an answer that passes its check sends the next. So a client has one request in flight at a
 * time, and its step number alone decides the request, the lap time and the replay text. Faults
 * gather in one shared queue, which the test reads at the end.
 */
using System.Collections.Concurrent;
using Emberlap.Logging;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Protocol.Online;

namespace Emberlap.Server.Tests.Net;

/// <summary>
/// Many game connectors at once against one reference server over loopback. Each client walks a fixed
/// script of requests, one at a time, and checks every answer against what it knows it sent.
/// </summary>
[Collection(ServerLoadCollection.Name)]
public class ServerLoadTests
{
    private const int Clients = 1000;
    /// <summary>
    /// The login counts too: steps 0 to 99 are 1 login, 80 laps, 10 replay uploads and 9 replay
    /// fetches.
    /// </summary>
    private const int RequestsPerClient = 100;
    private const int FirstTrack = 10_000;
    /// <summary>
    /// One limit for the whole run, not for a single client or answer.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private sealed class ScriptedClient
    {
        private readonly int _index;
        private readonly int _track;
        private readonly ConcurrentQueue<string> _faults;
        private readonly RawSocketConnector _conn;
        /// <summary>
        /// The request now in flight. Check recomputes the lap or replay that was sent from this
        /// number, so it may move on only after the answer has passed.
        /// </summary>
        private int _step;
        private long _uid;
        private long _bestRecord;
        /// <summary>
        /// Starts at the largest value so that the first lap, at step 1, is expected to be a new
        /// record.
        /// </summary>
        private long _bestLap = long.MaxValue;
        private string _bestReplay = "";
        /// <summary>
        /// Message id of the one answer that may come next.
        /// </summary>
        private uint _expected;
        /// <summary>
        /// Completes on success and on failure alike; a fault is told by the queue, not by this
        /// task. Continuations run asynchronously so that the waiting test does not resume inside a
        /// connector callback.
        /// </summary>
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ScriptedClient(int index, ILog log, ConcurrentQueue<string> faults)
        {
            _index = index;
            _track = FirstTrack + index;
            _faults = faults;
            _conn = new RawSocketConnector(log);
            foreach (var response in new IDarMsg[] { new Wire.Login_Res(), new Wire.SetTrackRecord_Res(), new Wire.ReplaySave_Res(), new Wire.GetReplay_Res() })
                _conn.AddDispatchFunc(response, OnAnswer);
            _conn.SetOnConnectedCallback((_, ok, _) => { if (ok) Next(); else Fail("connect failed"); }, null);
            // A disconnect after the script has ended is no fault, since the test itself
            // disconnects the clients when it is over.
            _conn.SetOnDisconnectedCallback((_, _) => { if (!Done.Task.IsCompleted) Fail("disconnected at step " + _step); }, null);
            _conn.SetOnReceivedErrorCallback((_, _, e) => Fail("receive error " + e.Message), null);
            _conn.SetOnSendErrorCallback((_, _, e) => Fail("send error " + e.Message), null);
        }

        public void Start(int port)
        {
            // Failing here completes Done at once; otherwise a connection that never started could
            // hold the test until the limit.
            if (!_conn.Connect("127.0.0.1", port)) Fail("connect not started");
        }

        public void Stop() => _conn.Disconnect();

        private void Fail(string why)
        {
            // The fault is queued before Done completes, so the test cannot see all clients
            // finished and miss it. Several callbacks may report for one client, hence the Try
            // form below.
            _faults.Enqueue($"client {_index}: {why}");
            Done.TrySetResult();
        }

        // The script: login, then laps (every third one slower than the best), a replay upload at
        // steps ending in 5 and a replay fetch at steps ending in 0.
        private void Next()
        {
            if (_step == RequestsPerClient)
            {
                Done.TrySetResult();
                return;
            }
            IDarMsg request;
            if (_step == 0)
            {
                request = Frames.Packet<Wire.Login_Req>(new Login_Req { Pid = "load-" + _index });
                _expected = Wire.Login_Res.msgid_;
            }
            else if (_step % 10 == 5)
            {
                request = Frames.Packet<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = _bestRecord, TrackId = _track, CarId = 1, ReplaySaveJson = Ghost(_step) });
                _expected = Wire.ReplaySave_Res.msgid_;
            }
            else if (_step % 10 == 0)
            {
                request = Frames.Packet<Wire.GetReplay_Req>(new GetReplay_Req { TrackId = _track });
                _expected = Wire.GetReplay_Res.msgid_;
            }
            else
            {
                request = Frames.Packet<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = _track, CarIndex = 1, LapTime = LapOf(_step) });
                _expected = Wire.SetTrackRecord_Res.msgid_;
            }
            // _expected is already set by now, because the answer may arrive before Send has
            // returned.
            if (!_conn.Send(request)) Fail("send refused at step " + _step);
        }

        /// <summary>
        /// Step 1 gives 89,999,000, step 2 gives 89,998,000 and step 3 gives 99,000,000. Laps off
        /// the multiples of three keep getting faster, so they beat the best, and the slow ones
        /// never do.
        /// </summary>
        private static long LapOf(int step) => step % 3 == 0 ? 99_000_000 : 90_000_000 - step * 1000;

        /// <summary>
        /// Depends on the step alone, so Check can rebuild the very text that Next uploaded.
        /// </summary>
        private static string Ghost(int step) => new ReplaySave([new System.Numerics.Vector3(step, 0, 0)]).ToJson();

        private void OnAnswer(Connector conn, IDarMsg msg)
        {
            // After a fault the script stops: a late answer neither adds a second fault nor sends
            // another request.
            if (Done.Task.IsCompleted) return;
            string? fault = Check(msg);
            if (fault != null)
            {
                Fail($"step {_step}: {fault} ({msg.GetMessageName()} {msg.errorCode} {msg.protobuf})");
                return;
            }
            _step++;
            Next();
        }

        private string? Check(IDarMsg msg)
        {
            if (msg.GetMessageId() != _expected) return "unexpected answer";
            if (msg.errorCode != 0) return "error code";
            switch (msg)
            {
                case Wire.Login_Res:
                    _uid = JsonParser.Default.Parse<Login_Res>(msg.protobuf).UserBasic.Uid;
                    return _uid > 0 ? null : "no uid";
                case Wire.SetTrackRecord_Res:
                    var res = JsonParser.Default.Parse<SetTrackRecord_Res>(msg.protobuf);
                    long lap = LapOf(_step);
                    // Worked out from the client's own laps only, which is enough because no other
                    // client races this track; the rank must be 1 for the same reason.
                    bool expectNew = lap < _bestLap;
                    if (res.NewRecord != expectNew || res.CurrentRank != 1) return "wrong record or rank";
                    if (expectNew)
                    {
                        // _bestRecord starts at 0, so the first record must have a positive id and
                        // later ones must keep rising.
                        if (res.RecordId <= _bestRecord) return "record id did not grow";
                        _bestRecord = res.RecordId;
                        _bestLap = lap;
                        // A replay belongs to one record, so a new best has none yet. The replay
                        // uploaded at step 5 goes with the best of step 4; step 7 sets a new best,
                        // and the fetch at step 10 must no longer return the old replay.
                        _bestReplay = "";
                    }
                    else if (res.RecordId != _bestRecord) return "record id of the best changed";
                    return null;
                case Wire.ReplaySave_Res:
                    _bestReplay = Ghost(_step);
                    // An empty protobuf message is written as "{ }" by the JSON formatter, so any
                    // field in the answer fails the check.
                    return msg.protobuf == "{ }" ? null : "replay not saved";
                case Wire.GetReplay_Res:
                    var replay = JsonParser.Default.Parse<GetReplay_Res>(msg.protobuf);
                    return replay.TrackId == _track && replay.ReplaySaveJson == _bestReplay ? null : "wrong replay";
                default:
                    return "unknown answer";
            }
        }
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    [Trait("Speed", "Slow")]
    public async Task Thousand_concurrent_clients_each_get_a_hundred_correct_answers(string store)
    {
        // Every client races a track of its own, so each is first there: a catalogue wide enough for all.
        // All the clients come from this machine's one address, so its cap is theirs.
        using var server = new ServerFixture(store, new Emberlap.Server.Validation.Catalogue(FirstTrack + Clients, 40),
            Emberlap.Server.Net.GameServer.Limits.Default with { MaxConnectionsPerAddress = Clients });
        var faults = new ConcurrentQueue<string>();
        var log = new MemoryLog();
        var clients = Enumerable.Range(0, Clients).Select(i => new ScriptedClient(i, log, faults)).ToList();
        try
        {
            foreach (var client in clients) client.Start(server.Port);
            try
            {
                // Waits for all clients even when some have failed, so that the faults are
                // reported together.
                await Task.WhenAll(clients.Select(c => c.Done.Task)).WaitAsync(Limit);
            }
            catch (TimeoutException)
            {
                Assert.Fail($"{clients.Count(c => !c.Done.Task.IsCompleted)} clients had not finished after {Limit}");
            }
            Assert.True(faults.IsEmpty, string.Join("\n", faults.Take(20)));
        }
        finally
        {
            // Runs before the server is disposed, as the using declaration outlives this block.
            foreach (var client in clients) client.Stop();
        }
    }
}

/// <summary>
/// The load test runs on its own, after the classes that run side by side: its thousand sessions fill the
/// process's thread pool, and the other network tests' servers answered seconds late beside it (their
/// bounded reads and waits then failed).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerLoadCollection
{
    public const string Name = "server load";
}

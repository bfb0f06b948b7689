/*
 * Tests the manager that owns the game's server link: its current connector, the queue of requests
 * waiting to go out, and the callbacks that turn socket events into console text, recorded events
 * and game commands. xUnit builds a new instance for each test, so each one gets its own loopback
 * listener and a scene pointed at that listener's port. The tests drive the manager by calling its
 * callbacks or dispatching answers by hand, by ticking the scene's host frame by frame, or over a
 * real loopback connection. Socket completions can arrive on other threads, so a test that needs a
 * settled link waits for its report first.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Flow;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Protocol.Online.Framing.NetworkControlPacket;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Tests.Online;

public class ConnectorManagerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so runs in parallel do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly OnlineScene _world;

    public ConnectorManagerTests()
    {
        // The listener has to be started before its port is read, because the real number exists
        // only once the socket is bound.
        _listener.Start();
        _world = new OnlineScene(port: ((IPEndPoint)_listener.LocalEndpoint).Port);
    }

    public void Dispose()
    {
        // The link goes first, so that closing the listener is not seen by a connector that is
        // still current.
        _world.Manager.Disconnect();
        _listener.Stop();
    }

    private ConnectorManager Manager => _world.Manager;

    /// <summary>
    /// A copy of the queue, so that later ticks or sends do not change what a test is comparing.
    /// </summary>
    private List<IDarMsg> Queued() => Manager.sendingQueue.ToList();

    // Starts the link to the local listener and waits until its connection has been reported.
    private Connector StartConnected()
    {
        Assert.True(Manager.StartClient("127.0.0.1"));
        // The list is filled from the socket's completion, so it is read under the lock the
        // manager shares with the tests. Waiting on the list rather than on IsConnected matters:
        // the socket can be up before its callback has been handled.
        Assert.True(SpinWait.SpinUntil(() => { lock (Manager.lockConnObj) return Manager.asyncSocketMsgList.Count > 0; }, TimeSpan.FromSeconds(10)));
        return Manager.connector!;
    }

    [Fact]
    public void StartClient_twice_makes_one_connector_with_the_handlers_once()
    {
        Assert.False(Manager.IsConnected());
        Assert.True(Manager.StartClient("127.0.0.1"));
        var first = Manager.connector;
        Assert.True(Manager.StartClient("127.0.0.1"));
        Assert.Same(first, Manager.connector);
        // The protocol's five, the login challenge's and proof's answers, and the note of a lap kept for verification.
        Assert.Equal(8, first!.m_clDispatcher.Count);
        // Registering an id that is already taken is refused, which shows that Login_Res was among
        // the eight. Logout_Res is accepted next because StartClient left it free.
        Assert.False(first.AddDispatchFunc(new Wire.Login_Res(), (_, _) => { }));
        Assert.True(first.AddDispatchFunc(new Wire.Logout_Res(), (_, _) => { }));
    }

    [Fact]
    public void Connected_callback_records_the_event_and_queues_login_then_leaderboards_even_on_failure()
    {
        Manager.StartClient("127.0.0.1");
        var conn = Manager.connector!;
        // Let the real connection report first, then look at one call on its own.
        SpinWait.SpinUntil(() => _world.Race.CommandPostBoxQueue.Count >= 2, TimeSpan.FromSeconds(10));
        // Both the commands and the events of the real connection are cleared, so the assertions
        // below count only what the single call by hand adds.
        _world.Race.CommandPostBoxQueue.Clear();
        lock (Manager.lockConnObj) Manager.asyncSocketMsgList.Clear();

        // The false stands for a failed connection. The event keeps that result, yet the login and
        // leaderboard commands are still queued, in that order.
        Manager.OnConnectedCallback(conn, false, Manager);

        var msg = Assert.IsType<OnConnect_ControlMsg>(Assert.Single(Manager.asyncSocketMsgList));
        Assert.False(msg.IsConnected);
        Assert.Contains("**Connect failed.**", _world.ConsoleText);
        Assert.Equal([COMMAND.Stageplay.GameServerLogin, COMMAND.Stageplay.LoadLeaderBoard], _world.Race.CommandPostBoxQueue.Select(c => c.Id));
    }

    [Fact]
    public void Events_of_a_connector_that_is_no_longer_current_change_nothing()
    {
        var current = StartConnected();
        // This connector was never handed to the manager, so it plays a link that was replaced
        // while its completions were still on their way.
        var stale = new RawSocketConnector(new MemoryLog());
        int before = Manager.asyncSocketMsgList.Count;

        // The disconnection is the most telling of the three: acted upon, it would drop the
        // healthy connector and empty the event list. The error and the late connection would each
        // add an event, which the unchanged count rules out.
        Manager.OnDisconnectedCallback(stale, Manager);
        Manager.OnReceiveErrorCb(stale, Manager, new IOException("old"));
        Manager.OnConnectedCallback(stale, true, Manager);

        Assert.Same(current, Manager.connector);
        Assert.Equal(before, Manager.asyncSocketMsgList.Count);
    }

    [Fact]
    public void Disconnection_forgets_the_connector_and_empties_the_event_list()
    {
        Manager.StartClient("127.0.0.1");
        var conn = Manager.connector!;
        // The send error puts an event in the list, so the empty list after the disconnection
        // shows a real clearing and not one that was empty from the start.
        Manager.OnSendErrorCb(conn, Manager, new IOException("send"));
        Assert.Contains(Manager.asyncSocketMsgList, m => m is OnSocketError_ControlMsg { ex.Message: "send" });

        Manager.OnDisconnectedCallback(conn, Manager);

        Assert.Null(Manager.connector);
        Assert.False(Manager.IsConnected());
        Assert.Empty(Manager.asyncSocketMsgList);
        // The handlers are gone from the old connector too, so a packet it still delivers finds
        // nobody to act on it.
        Assert.Equal(0, conn.m_clDispatcher.Count);
    }

    /// <summary>A link whose socket is up as soon as it connects while its connected callback waits for the
    /// test, as a completion thread held up on a loaded machine does; it keeps the ids of what is sent.</summary>
    private sealed class HeldConnector() : Connector(new MemoryLog())
    {
        public readonly List<uint> Sent = new();
        private bool _up;
        /// <summary>
        /// The link counts as connected from here on, but nothing is raised. That opens the gap
        /// between the socket being up and the manager having been told.
        /// </summary>
        public override bool Connect(string ip, int port) => _up = true;
        public override bool IsConnected() => _up;
        public override bool Send(IDarMsg msg)
        {
            if (_up) Sent.Add(msg.GetMessageId());
            return _up;
        }
        public override void Disconnect()
        {
            _up = false;
            // Callbacks and handlers are both removed, so a link that has been dropped cannot
            // reach the manager again.
            ClearCallbacks();
            m_clDispatcher.ClearDispatchFunc();
        }
        public void ReportConnected() => RaiseConnected(true);
    }

    [Fact]
    public void Each_link_logs_in_once_its_connection_is_reported_with_one_challenge_and_its_proof()
    {
        var links = new List<HeldConnector>();
        // The factory is swapped before StartClient, so each new link is a held one. The list
        // keeps them in order of creation, and its last entry is the current link.
        Manager.NewConnector = _ => { var link = new HeldConnector(); links.Add(link); return link; };
        void Frames() { for (int i = 0; i < 3; i++) _world.Host.Tick(1f / 60f); }
        // The first link, then two made again after a lost one.
        for (int n = 1; n <= 3; n++)
        {
            Manager.StartClient("127.0.0.1");
            var link = links[^1];
            Frames();
            // Three frames pass with IsConnected already true and still nothing goes out: the
            // login waits for the reported connection, not for the state of the socket.
            Assert.Empty(link.Sent);

            link.ReportConnected();
            Frames();
            // The answer is dispatched by hand, and the proof follows from it. Known is false for
            // the first link and true for the two made after it.
            link.DoManualDispatch(ConnectorManager.ToPacket<Wire.LoginChallenge_Res>(new QZRTPACKET.LoginChallenge_Res { Nonce = "bm9uY2U=", Known = n > 1 }));
            Frames();
            // A second challenge on the link would replace the nonce the proof answers.
            Assert.Equal([Wire.LoginChallenge_Req.msgid_, Wire.LoginProof_Req.msgid_], link.Sent);

            // Without this the next StartClient would return the connector it already has, and the
            // loop would look at the same link three times.
            Manager.Disconnect();
        }
    }

    /// <summary>
    /// No client is started here, so nothing can be sent and the three requests stay in the queue
    /// in the order they were made.
    /// </summary>
    [Fact]
    public void Requests_are_queued_as_their_json_text_and_clear_the_pending_replay()
    {
        Manager.SaveReplayData(4, 2, [Vector3.One]);
        Manager.SendLapTime(4, 2, 61.5f, 3.9f);
        // Sending a lap drops the replay saved before it. An empty text with -1 for track and car
        // is the state that means no replay is pending.
        Assert.Equal(("", -1, -1), (Manager.replaySavejson, Manager.replaySaveTrack, Manager.replaySaveCar));
        Manager.SaveReplayData(4, 2, [Vector3.One]);
        Manager.SendGetReplayData(3);
        Manager.SendLogin("p1");

        Assert.Equal("", Manager.replaySavejson);
        Assert.Collection(Queued(),
            m => Assert.Equal((Wire.SetTrackRecord_Req.msgid_, "{ \"TrackIndex\": 4, \"CarIndex\": 2, \"LapTime\": \"61500000\", \"FinalSector\": 3 }"), (m.GetMessageId(), m.protobuf)),
            m => Assert.Equal((Wire.GetReplay_Req.msgid_, "{ \"TrackId\": 3 }"), (m.GetMessageId(), m.protobuf)),
            m => Assert.Equal((Wire.Login_Req.msgid_, "{ \"Pid\": \"p1\" }", 0), (m.GetMessageId(), m.protobuf, m.errorCode)));
    }

    /// <summary>
    /// The replay goes out only when the answer says the record is new and a replay is pending; the
    /// first two cases each lack one of these. The third uses 9007199254740993, which is 2^53 + 1
    /// and has no exact double, so a record id that passed through floating point would come out
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("{ \"NewRecord\": false, \"RecordId\": \"9\" }", true, false)]
    [InlineData("{ \"NewRecord\": true, \"RecordId\": \"9\" }", false, false)]
    [InlineData("{ \"NewRecord\": true, \"RecordId\": \"9007199254740993\" }", true, true)]
    public void New_record_answer_sends_the_pending_replay_under_its_record_id(string answer, bool pending, bool sent)
    {
        Manager.StartClient("127.0.0.1");
        if (pending) Manager.SaveReplayData(7, 3, [new Vector3(1, 2, 3)]);

        // The handler runs on this thread before the call returns, so the queue can be checked
        // straight away.
        Manager.connector!.DoManualDispatch(new Wire.SetTrackRecord_Res { protobuf = answer });

        Assert.Contains("RECEVIED PACKET SetTrackRecord_Res", _world.ConsoleText);
        if (!sent)
        {
            Assert.Empty(Queued());
            return;
        }
        var req = Assert.IsType<Wire.ReplaySave_Req>(Assert.Single(Queued()));
        // The replay is itself JSON carried as a text inside the request, hence the escaped
        // quotes. Track 7 and car 3 come from the saved replay, the record id from the answer.
        Assert.Equal("{ \"RecordId\": \"9007199254740993\", \"TrackId\": 7, \"CarId\": 3, \"ReplaySaveJson\": \"{\\\"recordPositionList\\\":[{\\\"x\\\":1,\\\"y\\\":2,\\\"z\\\":3}]}\" }", req.protobuf);
    }

    [Fact]
    public void Login_answer_sets_the_uid_and_a_bad_one_leaves_it()
    {
        Manager.StartClient("127.0.0.1");
        var conn = Manager.connector!;
        conn.DoManualDispatch(new Wire.Login_Res { protobuf = "{ \"UserBasic\": { \"Uid\": \"42\" } }" });
        Assert.Equal(42, Manager.Uid);
        Assert.True(_world.Log.Contains("RECEIVED PACKET LOGIN_RES { \"UserBasic\": { \"Uid\": \"42\" } }"));
        Assert.True(_world.Log.Contains("LOGIN COMPLETE 42"));

        // One answer carries a field the message does not know, the other lacks UserBasic. Each
        // logs one error and keeps Uid at 42; taking the 7 despite the extra field would fail the
        // check below.
        conn.DoManualDispatch(new Wire.Login_Res { protobuf = "{ \"UserBasic\": { \"Uid\": \"7\" }, \"Extra\": 1 }" });
        conn.DoManualDispatch(new Wire.Login_Res { protobuf = "{ }" });
        Assert.Equal(42, Manager.Uid);
        Assert.Equal(2, _world.Log.Messages(LogLevel.Error).Count());
        Assert.Contains(_world.Log.Messages(LogLevel.Error), l => l.Contains("Unknown field: Extra"));
    }

    [Fact]
    public void Replay_answers_that_do_not_parse_reach_the_receive_error_path()
    {
        // The connection's own event is in the list before the frames are fed, so the last entry
        // read below can only come from them.
        var conn = (RawSocketConnector)StartConnected();
        // All three frames arrive in one receive. An exception drops the frames behind it, so the
        // one that throws is placed last and the first two have to pass without throwing for it to
        // be reached.
        var frames = Frames.Concat(
            Frames.Of<Wire.GetReplay_Res>("{ \"ReplaySaveJson\": \"{\\\"recordPositionList\\\":[]}\" }"),
            Frames.Of<Wire.GetReplay_Res>("{ \"TrackId\": 2 }"),
            Frames.Of<Wire.GetReplay_Res>("{ \"ReplaySaveJson\": \"broken\" }"));
        conn.ReceiveBytes(frames, 0, frames.Length);

        // Splitting on a text gives one piece more than its occurrences, so the pieces less one is
        // the number of answers handled.
        Assert.Equal(3, _world.ConsoleText.Split("RECEVIED PACKET GetReplay_Res").Length - 1);
        var error = Assert.IsType<OnSocketError_ControlMsg>(Manager.asyncSocketMsgList.Last());
        Assert.IsType<FormatException>(error.ex);
    }

    [Fact]
    public void Player_id_is_made_once_and_kept_in_the_plain_settings()
    {
        string id = Manager.LocalPlayerId();
        Assert.Equal(32, id.Length);
        // A second call must read the stored id: a new one at each call would make the same player
        // look like another to the server.
        Assert.Equal(id, Manager.LocalPlayerId());
        Assert.Equal(id, _world.Scene.Services.Settings.GetString(ConnectorManager.LOCAL_PLAYER_ID_KEY));

        // The embedded games service the game starts knows the player by the same id.
        _world.Host.Tick(0.1f);
        var games = Assert.IsType<LocalGamesService>(_world.Scene.Services.Extra.Get<IGamesService>());
        Assert.Equal((id, true), (games.PlayerId, games.IsSignedIn));
    }

    /// <summary>A games service that signs in (or not) as told, and keeps what it was configured with.</summary>
    private sealed class ScriptedGamesService(string playerId, bool signsIn) : IGamesService
    {
        public GamesServiceConfiguration? Configuration;
        public bool IsSignedIn { get; private set; }
        public string PlayerId => playerId;
        public void Initialize(GamesServiceConfiguration configuration) => Configuration = configuration;
        public void Authenticate(Action<bool> done)
        {
            // Fails the test if sign-in is asked for before Initialize has run.
            Assert.NotNull(Configuration);
            // The state is set before the callback, so code that reads IsSignedIn from inside it
            // already sees the outcome.
            IsSignedIn = signsIn;
            done(signsIn);
        }
        public void ReportScore(long score, string boardId, Action<bool> done) => done(false);
        public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done) { }
        public void ReportProgress(string achievementId, double progress, Action<bool>? done) { }
        public void ShowLeaderboardUI(string? boardId) { }
        public void SetPopupGravity(PopupGravity gravity) { }
    }

    /// <summary>
    /// With a successful sign-in the service's id is used for the login. With a failed one the null
    /// makes the test expect the id kept in the settings, even though the service still has a
    /// PlayerId to offer.
    /// </summary>
    [Theory]
    [InlineData(true, "g-player-7")]
    [InlineData(false, null)]
    public void The_games_service_is_configured_before_sign_in_and_a_signed_in_player_logs_in_with_its_id(bool signsIn, string? loginId)
    {
        var games = new ScriptedGamesService("g-player-7", signsIn);
        // The service is added before the first tick, since that tick sets up the embedded one
        // when none is there.
        _world.Scene.Services.Extra.Add<IGamesService>(games);
        _world.Host.Tick(0.1f);

        // A server authorisation code, not forced fresh, and an ID token; and it is the active service.
        Assert.Equal(new GamesServiceConfiguration(RequestServerAuthCode: true, ForceRefresh: false, RequestIdToken: true), games.Configuration);
        Assert.Same(games, _world.Scene.Services.Extra.Get<IGamesService>());
        string id = Manager.LocalPlayerId();
        Assert.Equal(loginId ?? _world.Scene.Services.Settings.GetString(ConnectorManager.LOCAL_PLAYER_ID_KEY), id);
    }

    [Fact]
    public void Without_a_configured_host_the_link_stays_dormant()
    {
        for (int i = 0; i < 10; i++) _world.Host.Tick(0.1f);
        Assert.Null(Manager.connector);
        // A finished run leaves no request behind while no link was ever started. A request made
        // directly, as SendLogin does below, is queued all the same and simply stays there.
        Manager.OnRunFinished(1, 2, 30f, 4);
        Assert.Empty(Queued());
        Manager.SendLogin("queued");
        _world.Host.Tick(0.1f);
        Assert.Single(Queued());
    }

    private static IDarMsg RunFile(int n) => ConnectorManager.ToPacket<Wire.SetTrackRun_Req>(new QZRTPACKET.SetTrackRun_Req { TrackIndex = n });

    private static IDarMsg Lap(int n) => ConnectorManager.ToPacket<Wire.SetTrackRecord_Req>(ConnectorManager.MakeSetTrackRecordReq(n, 0, 20f, 0));

    [Fact]
    public void Requests_for_a_server_out_of_reach_or_that_never_answers_are_bounded_and_each_run_file_keeps_its_lap()
    {
        // Out of reach: a thousand runs wait, each a run file and its lap.
        for (int run = 0; run < 1000; run++)
        {
            Manager.Send(RunFile(run));
            Manager.Send(Lap(run));
        }
        var waiting = Queued();
        Assert.Equal(ConnectorManager.MAX_QUEUED_REQUESTS, waiting.Count);
        // Entries must alternate run file and lap from the very first one. Dropping a single
        // request instead of a pair would shift the pattern and leave a lap without its run file
        // at the head.
        for (int i = 0; i < waiting.Count; i += 2)
        {
            Assert.Equal((Wire.SetTrackRun_Req.msgid_, Wire.SetTrackRecord_Req.msgid_), (waiting[i].GetMessageId(), waiting[i + 1].GetMessageId()));
        }
        // The newest run is still there, so it is the oldest that give way; and the many drops
        // make one warning, not one each.
        Assert.Contains("\"TrackIndex\": 999", waiting[^1].protobuf);
        Assert.Single(_world.Log.Messages(LogLevel.Warning), m => m.Contains("the oldest are dropped", StringComparison.Ordinal));

        // A server that answers the login's challenge and then nothing: no more than the bound goes out
        // unanswered, the rest wait.
        StartConnected();
        // StartConnected only waits for the connector's side. The pending connection is accepted
        // here, and the host is then ticked until the challenge request has reached the server.
        using var server = _listener.AcceptTcpClient();
        _world.TickUntil(() => server.Available > 0, "the login challenge");
        server.GetStream().Write(Frames.Of(Frames.Packet<Wire.LoginChallenge_Res>(new QZRTPACKET.LoginChallenge_Res { Nonce = "bm9uY2U=" })));
        _world.TickUntil(() => Queued().Count < ConnectorManager.MAX_QUEUED_REQUESTS, "the first requests going out");
        // Another 100 runs are added with a frame after each, so the manager has many chances to
        // send. The server never answers them, so something must still be waiting at the end, and
        // the queue must still be within its bound.
        for (int run = 1000; run < 1100; run++)
        {
            Manager.Send(RunFile(run));
            Manager.Send(Lap(run));
            _world.Host.Tick(1f / 60f);
        }
        // Each lap waits for its answer; its run file has none and goes with it.
        Assert.InRange(Queued().Count, 1, ConnectorManager.MAX_QUEUED_REQUESTS);
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Assets.Script.PacketHandler;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Protocol.Online.Framing.NetworkControlPacket;
using Google.Protobuf;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

/// <summary>
/// The game-server side: one TCP connector to the configured host, requests queued by <see cref="Send"/>
/// and handed to the connector on the main thread, responses handled on the receive thread.
/// The link stays dormant unless the deployment setting "GameServerHost" names a host.
/// </summary>
public sealed partial class ConnectorManager
{
    public const string GAME_SERVER_HOST_KEY = "GameServerHost";

    /// <summary>The game server's port, a deployment setting whose default is <see cref="PORT"/>.</summary>
    public const string GAME_SERVER_PORT_KEY = "GameServerPort";

    /// <summary>Plain settings key of the player's id on the game server, made on first use.</summary>
    public const string LOCAL_PLAYER_ID_KEY = LocalGamesService.PlayerIdKey;

    public const float RECONNECT_WAIT_SECONDS = 15f;

    /// <summary>Connection events kept at most; nothing in the game reads them, so older ones make way.</summary>
    public const int MAX_SOCKET_EVENTS = 256;

    private Connector? _connector;

    public readonly object lockConnObj = new();

    /// <summary>Connection events as control messages, in order of arrival; guarded by <see cref="lockConnObj"/>.</summary>
    public readonly List<IDarMsg> asyncSocketMsgList = new();

    /// <summary>Requests waiting to be sent (at most <see cref="MAX_QUEUED_REQUESTS"/>). Filled from the main thread
    /// and from handlers, drained on the main thread.</summary>
    public readonly ConcurrentQueue<IDarMsg> sendingQueue = new();

    private long _uid;
    private readonly object _replayLock = new();
    private string _replaySavejson = "";
    private int _replaySaveTrack = -1;
    private int _replaySaveCar = -1;

    private ILog? _log;
    private StagePlayManager? _raceManager;
    // Counts the connections made (a connector may connect again); the login goes out once for each.
    private int _connections;
    private int _loggedInConnection;
    // The count when the last connect began. Its socket is connected a moment before the connected callback
    // counts it (longer on a loaded machine); until the count passes this one the link is not yet its own.
    private int _countedBeforeConnect;

    private TextWriter? _consoleOut;

    /// <summary>Where the handlers' console lines go: the log (standard error and the log file) unless a
    /// test says otherwise; standard output is kept for what a command prints.</summary>
    public TextWriter ConsoleOut
    {
        get => _consoleOut ??= TextWriter.Synchronized(new LogLineWriter(GameServerLog));
        set => _consoleOut = value;
    }

    /// <summary>How long the connected callback holds its completion thread.</summary>
    public TimeSpan ConnectedCallbackPause { get; set; } = TimeSpan.FromMilliseconds(3000);

    /// <summary>The current connector, or null.</summary>
    public Connector? connector => Volatile.Read(ref _connector);

    /// <summary>The player's id on the game server, from the last Login_Res; 0 until then.</summary>
    public long Uid
    {
        get => Interlocked.Read(ref _uid);
        internal set => Interlocked.Exchange(ref _uid, value);
    }

    public string replaySavejson { get { lock (_replayLock) return _replaySavejson; } }
    public int replaySaveTrack { get { lock (_replayLock) return _replaySaveTrack; } }
    public int replaySaveCar { get { lock (_replayLock) return _replaySaveCar; } }

    /// <summary>The log the connector and the handlers write to; usable from any thread.</summary>
    internal ILog GameServerLog => _log ??= Services.Log;

    /// <summary>Stores a confirmed record's replay text under <paramref name="path"/> in the cloud database;
    /// sets <paramref name="write"/> to the write, whose end is logged.</summary>
    partial void StoreReplayInCloud(string path, string json, ref Task? write);

    /// <summary>The games service's player id, once that service exists; leaves <paramref name="id"/> null otherwise.</summary>
    partial void GetGamesServicePlayerId(ref string? id);

    partial void AwakeGameServer()
    {
        _log = Services.Log;
        Services.Config.SetDefault(GAME_SERVER_PORT_KEY, PORT.ToString(CultureInfo.InvariantCulture));
    }

    partial void StartGameServer()
    {
        if (GameServerHost().Length > 0) StartCoroutine(ReconnectServer());
    }

    partial void UpdateGameServer()
    {
        // A link to one of several hosts that was lost goes to the next one, through the reconnect routine.
        if (!_reconnecting && !IsConnected() && Interlocked.Exchange(ref _reconnectWanted, 0) == 1) StartCoroutine(ReconnectToNextHost());
        var conn = connector;
        if (conn == null || !conn.IsConnected()) return;
        int connection = Volatile.Read(ref _connections);
        // Connected, but the connected callback has not counted the link yet. A login begun now would be
        // taken for the lost link's, and the count would begin another on the same link: the server keeps
        // the second challenge's nonce and refuses the proof made for the first.
        if (connection == Volatile.Read(ref _countedBeforeConnect)) return;
        if (connection != _loggedInConnection)
        {
            _loggedInConnection = connection;
            ResetLogin();
        }
        // A new link logs in first; so does one whose login the server asked to wait out.
        if (!Held && Volatile.Read(ref _loginStep) == LOGIN_NONE) BeginLogin(conn);
        ContinueLogin(conn);
        if (SendRetries(conn)) FlushSendingQueue(conn);
    }

    partial void DestroyGameServer()
    {
        AwaitAnswers();
        Disconnect();
    }

    /// <summary>Seconds the end of the game waits at most for the game server to answer what was sent.</summary>
    public const float ANSWER_GRACE_SECONDS = 3f;

    /// <summary>
    /// A game that ends right after a run (a launch of one autopilot run, a player closing the window on the
    /// results) still has the lap record's answer coming, and with it the replay of a new record to send: the
    /// requests under way get their answers, and what those answers send goes out, for a few seconds at most.
    /// </summary>
    private void AwaitAnswers()
    {
        var conn = connector;
        if (conn == null || !conn.IsConnected()) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < ANSWER_GRACE_SECONDS && conn.IsConnected())
        {
            // As a frame would: the login on its way first, then what waits to be sent.
            if (_loggedInConnection != 0) ContinueLogin(conn);
            if (SendRetries(conn)) FlushSendingQueue(conn);
            bool waiting;
            lock (_flightLock) waiting = _inFlight.Count > 0;
            if (!waiting && sendingQueue.IsEmpty) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>The host to connect to: "GameServerHost" may list several, comma-separated; this is the
    /// one picked (at random at first, the next after a lost link); empty when none is set.</summary>
    public string GameServerHost()
    {
        var hosts = GameServerHosts();
        if (hosts.Length == 0) return "";
        if (_hostIndex < 0) _hostIndex = Random.Shared.Next(hosts.Length);
        return hosts[_hostIndex % hosts.Length];
    }

    public string[] GameServerHosts() =>
        Services.Config.Get(GAME_SERVER_HOST_KEY).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private int _hostIndex = -1;
    private int _reconnectWanted;
    private bool _reconnecting;

    // The reconnect routine, one at a time: its wait keeps a host that refuses at once from being retried every frame.
    private IEnumerator ReconnectToNextHost()
    {
        _reconnecting = true;
        var attempt = ReconnectServer();
        while (attempt.MoveNext()) yield return attempt.Current;
        _reconnecting = false;
    }

    // After a lost or failed link: the next host of the list, tried from the main thread's next frame.
    private void MoveToNextHost()
    {
        if (GameServerHosts().Length < 2) return;
        Interlocked.Increment(ref _hostIndex);
        Interlocked.Exchange(ref _reconnectWanted, 1);
    }

    public int GameServerPort()
    {
        var text = Services.Config.Get(GAME_SERVER_PORT_KEY);
        if (text.Length == 0) return PORT;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535) return port;
        GameServerLog.Warning("GameServerPort \"" + text + "\" is not a port; using " + PORT);
        return PORT;
    }

    /// <summary>The id the player logs in with: the games service's, else one kept in the plain settings.</summary>
    public string LocalPlayerId()
    {
        string? id = null;
        GetGamesServicePlayerId(ref id);
        return !string.IsNullOrEmpty(id) ? id : LocalGamesService.ProfilePlayerId(Services.Settings);
    }

    public bool StartClient(string ip)
    {
        var conn = connector;
        if (conn == null)
        {
            conn = NewConnector(GameServerLog);
            RegisterHandlers(conn);
            conn.SetOnConnectedCallback(OnConnectedCallback, this);
            conn.SetOnDisconnectedCallback(OnDisconnectedCallback, this);
            conn.SetOnSendErrorCallback(OnSendErrorCb, this);
            conn.SetOnReceivedErrorCallback(OnReceiveErrorCb, this);
            // Taken here, on the main thread: the connected callback runs on a completion thread.
            _raceManager = Scene.FindObjectOfType<StagePlayManager>(includeInactive: true);
            Volatile.Write(ref _connector, conn);
        }
        Volatile.Write(ref _countedBeforeConnect, Volatile.Read(ref _connections));
        return conn.Connect(ip, GameServerPort());
    }

    /// <summary>Makes the connector of the game-server link: the TCP one unless a test scripts another.</summary>
    internal Func<ILog, Connector> NewConnector { get; set; } = log => new RawSocketConnector(log);

    /// <summary>One connection attempt to the configured host, then a 15-second wait; no retry.</summary>
    public IEnumerator ReconnectServer()
    {
        StartClient(GameServerHost());
        yield return new WaitForSeconds(RECONNECT_WAIT_SECONDS);
    }

    public bool IsConnected() => connector?.IsConnected() ?? false;

    public void Disconnect()
    {
        var conn = Interlocked.Exchange(ref _connector, null);
        conn?.Disconnect();
        lock (lockConnObj) asyncSocketMsgList.Clear();
        KeepUnanswered();
    }

    public void Send(IDarMsg darmsg) => Enqueue(darmsg);

    public void SendLogin(string localUserId) => Send(ToPacket<Wire.Login_Req>(MakeLoginReq(localUserId)));

    /// <summary>Sends a finished run's lap time (seconds; positive infinity after a fall) and forgets the pending replay.</summary>
    public void SendLapTime(int trackId, int carId, float laptime, float finalSector)
    {
        Send(ToPacket<Wire.SetTrackRecord_Req>(MakeSetTrackRecordReq(trackId, carId, laptime, finalSector)));
        SetPendingReplay("", -1, -1);
    }

    /// <summary>A game server is configured: it verifies new records by their run files.</summary>
    public bool VerifiesRuns => GameServerHost().Length != 0;

    /// <summary>
    /// The end of every run (lap time in seconds, positive infinity after a fall). With a game server
    /// configured the lap goes to it, a finished one after its run file; a dormant link queues nothing,
    /// since nothing would ever send it.
    /// </summary>
    public void OnRunFinished(int track, int car, float lapTime, float finalSector, GhostFile? runFile = null)
    {
        if (GameServerHost().Length == 0) return;
        SendRunFile(track, car, lapTime, RunFileText(lapTime, runFile));
        SendLapTime(track, car, lapTime, finalSector);
    }

    public void SendGetReplayData(int trackId)
    {
        Send(ToPacket<Wire.GetReplay_Req>(MakeGetReplayDataReq(trackId)));
        SetPendingReplay("", -1, -1);
    }

    public void SaveReplayData(int track, int car, IReadOnlyList<Vector3> recordPositionList) =>
        SetPendingReplay(new ReplaySave(recordPositionList).ToJson(), track, car);

    /// <summary>Stores the pending replay under a record id the server confirmed: in the cloud database
    /// under "track/recordId", and on the game server.</summary>
    public void SendReplay(long recordId)
    {
        string json;
        int track, car;
        lock (_replayLock)
        {
            json = _replaySavejson;
            track = _replaySaveTrack;
            car = _replaySaveCar;
        }
        if (json.Length == 0) return;
        Task? write = null;
        StoreReplayInCloud(track.ToString(CultureInfo.InvariantCulture) + "/" + recordId.ToString(CultureInfo.InvariantCulture), json, ref write);
        var log = GameServerLog;
        var games = Services.Extra.Get<IGamesService>() as LocalGamesService;
        write?.ContinueWith(t =>
        {
            log.Info(string.Format("Replay data save {0} - {1} {2} {3}", recordId, t.IsCompleted, t.IsCanceled, t.IsFaulted));
            // The copy under the record id is the player's own run too, not another player's.
            if (t.IsCompletedSuccessfully) games?.ClaimOwnRun(GHOST_PLAYER_PREFIX + recordId.ToString(CultureInfo.InvariantCulture));
        }, TaskScheduler.Default);
        Send(ToPacket<Wire.ReplaySave_Req>(MakeReplaySaveReq(recordId, track, car, json)));
    }

    public static QZRTPACKET.Login_Req MakeLoginReq(string localUserId) => new() { Pid = localUserId };

    /// <summary>The deployment setting naming the player on the game server's boards.</summary>
    public const string PLAYER_NAME_KEY = "PlayerName";

    // The name the player chose for the server's boards, right behind each login; none without one. It has
    // no answer, so it is not one of the requests in flight that answers are matched with; a server that does
    // not know the message skips it.
    private void SendPlayerName(Connector conn)
    {
        string name = Services.Config.Get(PLAYER_NAME_KEY).Trim();
        if (name.Length > 0) conn.Send(ToPacket<Wire.SetNickname_Req>(new QZRTPACKET.SetNickname_Req { Nickname = name }));
    }

    public static QZRTPACKET.SetTrackRecord_Req MakeSetTrackRecordReq(int trackId, int carId, float laptime, float finalSector) =>
        new() { TrackIndex = trackId, CarIndex = carId, LapTime = LapMicroseconds(laptime), FinalSector = (int)finalSector };

    /// <summary>A lap time as the game server takes it: microseconds formed in single precision and truncated,
    /// the largest int64 for a run that did not finish. Every lap the server compares is converted here.</summary>
    public static long LapMicroseconds(float laptime)
    {
        if (float.IsPositiveInfinity(laptime)) return long.MaxValue;
        float scaled = laptime * 1000000f;
        return (long)scaled;
    }

    /// <summary>The replay request's text is made from a ReplaySave_Req with only TrackId set, which writes
    /// the same JSON as a GetReplay_Req.</summary>
    public static QZRTPACKET.ReplaySave_Req MakeGetReplayDataReq(int trackId) => new() { TrackId = trackId };

    public static QZRTPACKET.ReplaySave_Req MakeReplaySaveReq(long recordId, int track, int car, string replaySave) =>
        new() { RecordId = recordId, TrackId = track, CarId = car, ReplaySaveJson = replaySave };

    /// <summary>Wraps a message's JSON text in the frame message of the same name.</summary>
    public static T ToPacket<T>(IMessage message) where T : IDarMsg, new() => new() { protobuf = JsonFormatter.Default.Format(message) };

    private void SetPendingReplay(string json, int track, int car)
    {
        lock (_replayLock)
        {
            _replaySavejson = json;
            _replaySaveTrack = track;
            _replaySaveCar = car;
        }
    }

    private void AddSocketEvent(IDarMsg msg)
    {
        lock (lockConnObj)
        {
            if (asyncSocketMsgList.Count >= MAX_SOCKET_EVENTS) asyncSocketMsgList.RemoveAt(0);
            asyncSocketMsgList.Add(msg);
        }
    }

    internal void OnConnectedCallback(Connector conn, bool bConnectSuccess, object? obj)
    {
        if (!ReferenceEquals(conn, connector)) return;
        if (bConnectSuccess) Interlocked.Increment(ref _connections);
        else MoveToNextHost();
        var msg = new OnConnect_ControlMsg(GameServerLog) { IsConnected = bConnectSuccess };
        ConsoleOut.WriteLine(bConnectSuccess ? "**Connect complete.**" : "**Connect failed.**");
        AddSocketEvent(msg);
        var race = _raceManager;
        race?.SetCmdGSLogin();
        race?.SetCmdLoadLeaderboards();
        if (ConnectedCallbackPause > TimeSpan.Zero) Thread.Sleep(ConnectedCallbackPause);
    }

    internal void OnDisconnectedCallback(Connector conn, object? obj)
    {
        if (!ReferenceEquals(conn, connector)) return;
        conn.Disconnect();
        Interlocked.CompareExchange(ref _connector, null, conn);
        lock (lockConnObj) asyncSocketMsgList.Clear();
        KeepUnanswered();
        MoveToNextHost();
    }

    internal void OnSendErrorCb(Connector conn, object? obj, Exception e)
    {
        if (!ReferenceEquals(conn, connector)) return;
        AddSocketEvent(new OnSocketError_ControlMsg(GameServerLog) { ex = e });
    }

    internal void OnReceiveErrorCb(Connector conn, object? obj, Exception e)
    {
        if (!ReferenceEquals(conn, connector)) return;
        AddSocketEvent(new OnSocketError_ControlMsg(GameServerLog) { ex = e });
    }

    private void RegisterHandlers(Connector conn)
    {
        foreach (var (messageType, handlerType) in HandlerPairs.Value)
        {
            var message = (IDarMsg)Activator.CreateInstance(messageType)!;
            var handler = (PacketCommand)Activator.CreateInstance(handlerType)!;
            handler.Manager = this;
            // An answer first settles its request (a back-off answer keeps it to be sent again); notes answer none.
            if (messageType.Name.EndsWith("_Res", StringComparison.Ordinal)) conn.AddDispatchFunc(message, (c, m) => { if (TakeAnswer(m)) handler.RunCommand(c, m); });
            else conn.AddDispatchFunc(message, handler.RunCommand);
        }
    }

    /// <summary>Each message class paired with the first handler class of the same simple name (only names with '_').</summary>
    private static readonly Lazy<List<(Type Message, Type Handler)>> HandlerPairs = new(() =>
    {
        // The messages live in the protocol library, the handlers in the game.
        var messageTypes = typeof(Wire.ProtocolMsg).Assembly.GetTypes();
        string messageSpace = typeof(Wire.ProtocolMsg).Namespace!;
        string handlerSpace = typeof(PacketCommand).Namespace!;
        var handlers = typeof(PacketCommand).Assembly.GetTypes().Where(t => t.Namespace == handlerSpace && t.Name.Contains('_') && !t.IsAbstract && typeof(PacketCommand).IsAssignableFrom(t)).ToList();
        var pairs = new List<(Type, Type)>();
        foreach (var message in messageTypes.Where(t => t.Namespace == messageSpace && t.Name.Contains('_') && !t.IsAbstract && typeof(IDarMsg).IsAssignableFrom(t)))
        {
            var handler = handlers.FirstOrDefault(h => h.Name == message.Name);
            if (handler != null) pairs.Add((message, handler));
        }
        return pairs;
    });
}

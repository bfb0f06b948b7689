using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Emberlap.Logging;
using Emberlap.Server.Net;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;
using Emberlap.Server.Verification;
using Google.Protobuf;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.TestSupport;

/// <summary>A reference server on a free loopback port with a store of either backend: a SQLite file in a
/// temporary folder, or a new database in the tests' private PostgreSQL cluster.</summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-server-test-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLog Log = new();
    public readonly SqlRecordStore RecordStore;
    public readonly StoreProbe Store;
    public readonly GameServer Server;

    public readonly VerificationQueue? Verification;

    /// <param name="verifier">Verifies every new record, through a queue of <paramref name="settings"/>, when given.</param>
    public ServerFixture(string backend = StoreAttribute.Sqlite, Catalogue? catalogue = null, GameServer.Limits? limits = null,
        ILapVerifier? verifier = null, VerificationSettings? settings = null, ILog? log = null, bool requireProof = false)
    {
        RecordStore = OpenStore(backend, _folder);
        Store = new StoreProbe(RecordStore);
        if (verifier != null) Verification = new VerificationQueue(verifier, RecordStore, log ?? Log, settings);
        Server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), new ProtocolService(RecordStore, Log, catalogue, Verification, requireProof: requireProof), Log, limits);
        Server.Start();
    }

    public static SqlRecordStore OpenStore(string backend, string folder) => backend switch
    {
        StoreAttribute.Sqlite => new SqliteRecordStore(Path.Combine(folder, "records.db")),
        StoreAttribute.Postgres => new PostgresRecordStore(PostgresCluster.NewDatabase()),
        _ => throw new ArgumentOutOfRangeException(nameof(backend)),
    };

    public IPEndPoint EndPoint => Server.LocalEndPoint;

    public int Port => EndPoint.Port;

    /// <param name="from">The local address to connect from (another loopback address is another client); any when null.</param>
    public WireClient Connect(IPAddress? from = null) => new(EndPoint, from);

    /// <summary>Stops accepting and ends every session (idempotent).</summary>
    public void Stop() => Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        Stop();
        Verification?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        RecordStore.DisposeAsync().AsTask().Wait();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The store's operations, waited for, for tests that look into the store directly.</summary>
internal sealed class StoreProbe(IRecordStore store)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public long Login(string pid) => store.LoginAsync(pid).WaitAsync(Limit).GetAwaiter().GetResult();

    public LapOutcome SubmitLap(long uid, int track, int car, long lapTime, int finalSector) =>
        store.SubmitLapAsync(uid, track, car, lapTime, finalSector).WaitAsync(Limit).GetAwaiter().GetResult();

    public IReadOnlyList<StoredReplay> TrackReplays(int track, int limit) => store.TrackReplaysAsync(track, limit).WaitAsync(Limit).GetAwaiter().GetResult();

    public IReadOnlyList<UnverifiedLap> UnverifiedLaps(int track) =>
        ((SqlRecordStore)store).UnverifiedLapsAsync(track).WaitAsync(Limit).GetAwaiter().GetResult();
}

/// <summary>A blocking client that speaks the framing directly, every read bounded by a timeout.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    public WireClient(IPEndPoint endpoint, IPAddress? from = null)
    {
        _tcp = from == null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        _tcp.ReceiveTimeout = _tcp.SendTimeout = 10000;
        _tcp.Connect(endpoint);
        _stream = _tcp.GetStream();
    }

    public readonly record struct Answer(uint Id, int Error, string Text);

    public void Write(byte[] bytes) => _stream.Write(bytes);

    public void Send(IDarMsg msg) => Write(Frames.Of(msg));

    public Answer Call<TRequest>(IMessage request) where TRequest : IDarMsg, new()
    {
        Send(Frames.Packet<TRequest>(request));
        return Receive();
    }

    public Answer Receive()
    {
        var headerBytes = new byte[12];
        _stream.ReadExactly(headerBytes);
        var header = new PacketHeader();
        header.InitHeader(headerBytes);
        var body = new byte[header.GetPacketBodyLength()];
        _stream.ReadExactly(body);
        var msg = new Wire.Login_Res();
        msg.Load(new BinaryReader(new MemoryStream(body)), false);
        return new Answer(header.GetPacketMsgId(), msg.errorCode, msg.protobuf);
    }

    /// <summary>True when the server closes the connection (instead of answering) within the read timeout.</summary>
    public bool ClosedByServer()
    {
        try
        {
            var one = new byte[1];
            return _stream.Read(one) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _tcp.Dispose();
}

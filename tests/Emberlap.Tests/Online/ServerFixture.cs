/*
 * Gives online tests a running game server on loopback and a plain socket client to talk to it.
 * The fixture builds store, server and log in its constructor and hands out clients already
 * connected to the port it was given. A client wraps a request in a packet, writes it, then blocks
 * until a whole answer has arrived. Disposing the fixture takes these apart in reverse order.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Emberlap.Platform.Logging;
using Emberlap.Server.Net;
using Emberlap.Server.Store;
using Google.Protobuf;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Tests.Online;

/// <summary>A reference server on a free loopback port with a store in a temporary folder.</summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-server-test-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLog Log = new();
    public readonly RecordStore Store;
    public readonly GameServer Server;

    public ServerFixture()
    {
        Store = new RecordStore(Path.Combine(_folder, "records.db"));
        // Port 0 asks the system for a free port, so fixtures can run side by side; EndPoint gives
        // the real one.
        Server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), new ProtocolService(Store), Log);
        Server.Start();
    }

    public IPEndPoint EndPoint => Server.LocalEndPoint;

    public int Port => EndPoint.Port;

    public WireClient Connect() => new(EndPoint);

    /// <summary>Stops accepting and ends every session (idempotent).</summary>
    public void Stop() => Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// The order matters: sessions end before their store closes, and the pools are cleared because
    /// a pooled SQLite connection keeps the database file open, which can block deleting the
    /// folder.
    /// </summary>
    public void Dispose()
    {
        Stop();
        Store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A blocking client that speaks the framing directly, every read bounded by a timeout.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly TcpClient _tcp = new() { ReceiveTimeout = 10000, SendTimeout = 10000 };
    private readonly NetworkStream _stream;

    public WireClient(IPEndPoint endpoint)
    {
        _tcp.Connect(endpoint);
        _stream = _tcp.GetStream();
    }

    public readonly record struct Answer(uint Id, int Error, string Text);

    public void Write(byte[] bytes) => _stream.Write(bytes);

    public void Send(IDarMsg msg) => Write(Frames.Of(msg));

    /// <summary>
    /// Returns the next packet on the stream without matching it to the request, so callers check
    /// the answer's Id themselves.
    /// </summary>
    public Answer Call<TRequest>(IMessage request) where TRequest : IDarMsg, new()
    {
        Send(ConnectorManager.ToPacket<TRequest>(request));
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
        // Each body is read as a Login_Res, whatever its message id: only the error code and the
        // text are taken from it, while the id comes from the header.
        var msg = new Wire.Login_Res();
        msg.Load(new BinaryReader(new MemoryStream(body)), false);
        return new Answer(header.GetPacketMsgId(), msg.errorCode, msg.protobuf);
    }

    /// <summary>True when the server closes the connection (instead of answering) within the read timeout.</summary>
    public bool ClosedByServer()
    {
        try
        {
            // A read of 0 bytes means the stream has ended. A byte that does arrive is consumed,
            // so Receive cannot follow on this connection.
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

using System.Net;
using System.Net.Sockets;

namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// The TCP connector. Connect, receive and send complete on the socket's completion threads; received
/// bytes are appended to the connection's <see cref="StateObject"/> and cut into frames under the
/// connector's lock. No exception thrown by a callback or handler ever leaves a completion thread: it is
/// reported (receive errors) or written to the log, since an escaping exception there would end the process.
/// </summary>
public sealed class RawSocketConnector(ILog log) : Connector(log)
{
    /// <summary>How long the first receive waits for the connect event.</summary>
    public const int CONNECT_WAIT_MS = 2000;

    /// <summary>Once this many consumed bytes sit in front of a pending partial frame, the stream is compacted.</summary>
    public const int COMPACT_THRESHOLD = 4096;

    internal IPEndPoint? m_clIPRemote;
    internal Socket? m_clSocket;
    internal readonly ManualResetEvent m_clConnectEvent = new(false);
    internal StateObject m_clState = new();

    // Used only under cs_: the header bytes and their parsed form, made once rather than per frame.
    private readonly byte[] _headerBytes = new byte[PacketHeader.HEADER_SIZE];
    private readonly PacketHeader _header = new();

    private sealed record RecvState(Socket Socket, byte[] Buffer);

    private sealed class SendState(Socket socket, byte[] buffer, int length)
    {
        public readonly Socket Socket = socket;
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
        public int Offset;
    }

    /// <summary>Bytes received and not yet consumed (an incomplete frame, or nothing).</summary>
    public int PendingBytes
    {
        get
        {
            lock (cs_) return (int)(m_clState.stream.Length - m_clState.stream.Position);
        }
    }

    public override string GetRemoteIP() => m_clIPRemote?.Address.ToString() ?? "not defined";

    public override int GetRemotePort() => m_clIPRemote?.Port ?? 0;

    public override bool IsConnected() => m_clSocket is { Connected: true };

    public override void PumpingNetwork() { }

    /// <summary>How long a host name may take to resolve before the attempt is given up as failed.</summary>
    public TimeSpan ResolveTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Resolves a host name; the system's resolver unless a test gives another.</summary>
    public Func<string, CancellationToken, Task<IPAddress[]>> ResolveHost { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>
    /// Starts connecting and returns at once. An address literal is connected to directly; a host name is
    /// resolved on a worker, within <see cref="ResolveTimeout"/>, so a slow or silent resolver never holds
    /// up the caller (the game's main thread). A name that does not resolve ends, like any failed attempt,
    /// in the connected callback with false, after one log line.
    /// </summary>
    public override bool Connect(string ip, int port)
    {
        m_bUseForceDisconnect = false;
        Socket socket;
        IPAddress? literal;
        try
        {
            // A literal decides its own family ("::1" starts with ':'); for a host name a ':' after the
            // first character means IPv6.
            var family = IPAddress.TryParse(ip, out literal) ? literal.AddressFamily
                : ip.IndexOf(':') > 0 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            ReplaceSocket(socket);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        if (literal == null)
        {
            _ = ResolveThenConnect(socket, ip, port);
            return true;
        }
        try
        {
            m_clIPRemote = new IPEndPoint(literal, port);
            socket.BeginConnect(m_clIPRemote, ConnectCallback, socket);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private async Task ResolveThenConnect(Socket socket, string host, int port)
    {
        IPAddress address;
        try
        {
            using var cancel = new CancellationTokenSource(ResolveTimeout);
            // WaitAsync as well: the system resolver does not always honour the cancellation.
            var addresses = await ResolveHost(host, cancel.Token).WaitAsync(ResolveTimeout).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            // The first address of the socket's own family: a name that resolves to IPv6 first would
            // otherwise hand an IPv4 socket an address it cannot reach.
            address = addresses.FirstOrDefault(a => a.AddressFamily == socket.AddressFamily) ?? addresses[0];
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            ConnectFailed(socket, $"Connect failed - the name {host} did not resolve within {ResolveTimeout.TotalSeconds:0.#} s", null);
            return;
        }
        catch (SocketException e)
        {
            ConnectFailed(socket, $"Connect failed - {host}: {e.Message}", e);
            return;
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            try
            {
                socket.BeginConnect(host, port, ConnectCallback, socket);
            }
            catch (Exception again)
            {
                ConnectFailed(socket, "Connect failed - " + LogExtensions.Describe(again), again);
            }
            return;
        }
        catch (Exception e)
        {
            ConnectFailed(socket, "Connect failed - " + LogExtensions.Describe(e), e);
            return;
        }
        // A later Connect or Disconnect replaced this socket while its name was resolving.
        if (!ReferenceEquals(socket, m_clSocket)) return;
        try
        {
            m_clIPRemote = new IPEndPoint(address, port);
            socket.BeginConnect(m_clIPRemote, ConnectCallback, socket);
        }
        catch (Exception e)
        {
            ConnectFailed(socket, "Connect failed - " + LogExtensions.Describe(e), e);
        }
    }

    /// <summary>One line for the player, the stack trace at debug level, and the connected callback with false.</summary>
    private void ConnectFailed(Socket socket, string line, Exception? e)
    {
        if (!ReferenceEquals(socket, m_clSocket)) return;
        Log.Error(line);
        if (e != null) Log.Debug(e.ToString());
        ReplaceSocket(null);
        Guard(() => RaiseConnected(false));
    }

    public override bool Reconnect()
    {
        if (IsConnected()) return false;
        try
        {
            m_bUseForceDisconnect = false;
            var remote = m_clIPRemote ?? throw new InvalidOperationException("Reconnect: no endpoint was saved by Connect");
            var socket = new Socket(remote.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            ReplaceSocket(socket);
            socket.BeginConnect(remote, ConnectCallback, socket);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public override void Disconnect()
    {
        m_bUseForceDisconnect = true;
        m_clDispatcher.ClearDispatchFunc();
        ClearCallbacks();
        ReplaceSocket(null);
    }

    private void ConnectCallback(IAsyncResult ar) => ConnectComplete(ar);

    public override void ConnectComplete(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            socket.EndConnect(ar);
        }
        catch (Exception e)
        {
            // A refused or unreachable server is an ordinary condition: one line, the trace at debug level.
            Log.Exception(e, "Connect Complete Failed - {0}");
            Guard(() => RaiseConnected(false));
            return;
        }
        if (!ReferenceEquals(socket, m_clSocket))
        {
            // A later Connect or Disconnect replaced this socket while it was connecting.
            Close(socket);
            return;
        }
        m_clConnectEvent.Set();
        BeginRecv(socket);
        Guard(() => RaiseConnected(true));
    }

    private void BeginRecv(Socket socket)
    {
        if (!m_clConnectEvent.WaitOne(CONNECT_WAIT_MS)) return;
        lock (cs_) m_clState = new StateObject();
        StartReceive(socket);
    }

    // A receive that completes at once is handled in this loop rather than in its callback: the callback
    // would start the next receive from inside the previous one, and a long burst of data would then
    // nest one call per 1024 bytes until the stack overflows.
    private void StartReceive(Socket socket)
    {
        while (true)
        {
            var buffer = BufferPool.Instance.Checkout(StateObject.bufferSize);
            IAsyncResult ar;
            try
            {
                ar = socket.BeginReceive(buffer, 0, StateObject.bufferSize, SocketFlags.None, RecvCallback, new RecvState(socket, buffer));
            }
            catch (Exception e)
            {
                BufferPool.Instance.Checkin(buffer);
                OnReceiveFailed(socket, e);
                return;
            }
            if (!ar.CompletedSynchronously || !RecvComplete(ar)) return;
        }
    }

    private void RecvCallback(IAsyncResult ar)
    {
        if (ar.CompletedSynchronously) return; // handled by StartReceive's loop
        if (RecvComplete(ar)) StartReceive(((RecvState)ar.AsyncState!).Socket);
    }

    /// <summary>Finishes one receive and hands its bytes on; true when the next receive should start.</summary>
    private bool RecvComplete(IAsyncResult ar)
    {
        var state = (RecvState)ar.AsyncState!;
        int received;
        try
        {
            received = state.Socket.EndReceive(ar);
        }
        catch (Exception e)
        {
            BufferPool.Instance.Checkin(state.Buffer);
            OnReceiveFailed(state.Socket, e);
            return false;
        }
        if (received <= 0)
        {
            BufferPool.Instance.Checkin(state.Buffer);
            if (!ReferenceEquals(state.Socket, m_clSocket)) return false;
            // Closed before the callback, so that whoever hears of the disconnection sees it as not connected.
            Close(state.Socket);
            _OnDisconnected();
            return false;
        }
        lastRecvTime = DateTime.Now;
        try
        {
            ReceiveBytes(state.Buffer, 0, received);
        }
        catch (Exception e)
        {
            OnReceiveFailed(state.Socket, e);
            return false;
        }
        finally
        {
            BufferPool.Instance.Checkin(state.Buffer);
        }
        return true;
    }

    private void OnReceiveFailed(Socket socket, Exception e)
    {
        // A socket that was already replaced (Reconnect, Disconnect) reports nothing: its end is expected.
        if (!ReferenceEquals(socket, m_clSocket)) return;
        Close(socket);
        Guard(() => RaiseReceiveError(e));
        _OnDisconnected();
    }

    /// <summary>
    /// Appends received bytes and dispatches every complete frame, in order. The receive completion calls
    /// it; so can a tool or test that feeds bytes without a socket.
    /// </summary>
    public void ReceiveBytes(byte[] buffer, int offset, int count)
    {
        lock (cs_)
        {
            var stream = m_clState.stream;
            long position = stream.Position;
            stream.Position = stream.Length;
            stream.Write(buffer, offset, count);
            stream.Position = position;
            _OnReceived();
        }
    }

    /// <summary>Cuts the buffered bytes into frames and dispatches them; called under <see cref="Connector.cs_"/>.</summary>
    private void _OnReceived()
    {
        var state = m_clState;
        while (true)
        {
            var stream = state.stream;
            long available = stream.Length - stream.Position;
            if (available < PacketHeader.HEADER_SIZE) break;
            Buffer.BlockCopy(stream.GetBuffer(), (int)stream.Position, _headerBytes, 0, PacketHeader.HEADER_SIZE);
            try
            {
                _header.InitHeader(_headerBytes);
            }
            catch (Exception e)
            {
                state.Reset();
                Guard(() => RaiseReceiveError(e));
                break;
            }
            int bodyLength = _header.GetPacketBodyLength();
            if (available < (long)bodyLength + PacketHeader.HEADER_SIZE) break;
            if (_header.GetVERSION() <= 1)
            {
                state.Reset();
                break;
            }
            stream.Position += PacketHeader.HEADER_SIZE;
            try
            {
                RaiseDispatch(_header.GetPacketMsgId());
                m_clDispatcher.DoDispatch(this, _header, state.reader, bodyLength);
            }
            catch (Exception e)
            {
                state.Reset();
                Guard(() => RaiseReceiveError(e));
                break;
            }
        }
        var rest = state.stream;
        if (rest.Position == rest.Length) state.Reset();
        else if (rest.Position >= COMPACT_THRESHOLD) state.Compact();
    }

    private void _OnDisconnected() => Guard(RaiseDisconnected);

    public override bool Send(IDarMsg msg)
    {
        var socket = m_clSocket;
        if (socket is not { Connected: true }) return false;
        byte[]? buffer = null;
        try
        {
            using var frame = new MemoryStream(PacketHeader.HEADER_SIZE);
            using (var writer = new BinaryWriter(frame, StreamHelper.encoder_, leaveOpen: true))
            {
                PacketHeader.MakeHeader(msg, writer);
                msg.Save(writer);
            }
            int length = (int)frame.Length;
            // The header announces GetLength(); a body of another size would desynchronise the peer.
            if (length != PacketHeader.HEADER_SIZE + msg.GetLength())
                throw new InvalidDataException($"Send: {msg.GetMessageName()} wrote {length - PacketHeader.HEADER_SIZE} body bytes but announced {msg.GetLength()}");
            buffer = BufferPool.Instance.Checkout(length);
            Buffer.BlockCopy(frame.GetBuffer(), 0, buffer, 0, length);
            socket.BeginSend(buffer, 0, length, SocketFlags.None, SendCallback, new SendState(socket, buffer, length));
            return true;
        }
        catch (Exception e)
        {
            if (buffer != null) BufferPool.Instance.Checkin(buffer);
            Guard(() => RaiseSendError(e));
            return false;
        }
    }

    private void SendCallback(IAsyncResult ar) => SendComplete(ar);

    private void SendComplete(IAsyncResult ar)
    {
        var state = (SendState)ar.AsyncState!;
        try
        {
            int sent = state.Socket.EndSend(ar);
            state.Offset += sent;
            if (sent > 0 && state.Offset < state.Length)
            {
                // A short send: the rest of the frame follows, or the stream would lose its framing.
                state.Socket.BeginSend(state.Buffer, state.Offset, state.Length - state.Offset, SocketFlags.None, SendCallback, state);
                return;
            }
        }
        catch (Exception e)
        {
            Guard(() => RaiseSendError(e));
        }
        BufferPool.Instance.Checkin(state.Buffer);
    }

    private void ReplaceSocket(Socket? socket)
    {
        var old = Interlocked.Exchange(ref m_clSocket, socket);
        if (old != null) Close(old);
    }

    private static void Close(Socket socket)
    {
        try
        {
            socket.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

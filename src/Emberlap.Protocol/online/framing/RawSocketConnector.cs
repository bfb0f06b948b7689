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

    public override bool Connect(string ip, int port)
    {
        m_bUseForceDisconnect = false;
        Socket socket;
        try
        {
            // A literal decides its own family ("::1" starts with ':'); for a host name a ':' after the
            // first character means IPv6.
            var family = IPAddress.TryParse(ip, out var given) ? given.AddressFamily
                : ip.IndexOf(':') > 0 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            ReplaceSocket(socket);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        try
        {
            var address = IPAddress.TryParse(ip, out var literal) ? literal : Resolve(ip, socket.AddressFamily);
            m_clIPRemote = new IPEndPoint(address, port);
            socket.BeginConnect(m_clIPRemote, ConnectCallback, socket);
            return true;
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            try
            {
                socket.BeginConnect(ip, port, ConnectCallback, socket);
                return true;
            }
            catch (Exception again)
            {
                Log.Exception(again);
                return false;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    // The first address of the socket's own family: a name that resolves to IPv6 first would otherwise
    // hand an IPv4 socket an address it cannot reach.
    private static IPAddress Resolve(string host, AddressFamily family)
    {
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses.FirstOrDefault(a => a.AddressFamily == family) ?? addresses[0];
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
            Log.Error(string.Format("Connect Complete Failed - {0}", e));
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

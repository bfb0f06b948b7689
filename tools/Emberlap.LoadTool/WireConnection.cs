/*
 * Speaks the game protocol over one TCP socket. CallAsync frames a request, sends it together with
 * any frame queued by Send, then reads a fixed-size header and a body of the length it names. The
 * header buffer, the parsed header and the queued frame are shared by all calls, so only one call
 * may run at a time. A connection closed by the other side surfaces as a SocketException.
 */
using System.Net.Sockets;
using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.LoadTool;

/// <summary>One game-protocol connection: writes a request frame, reads the answer frame.</summary>
internal sealed class WireConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _header = new byte[PacketHeader.HEADER_SIZE];
    private readonly PacketHeader _parsed = new();

    private WireConnection(Socket socket) => _socket = socket;

    public static async Task<WireConnection> OpenAsync(string host, int port, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Until the constructor takes the socket nothing else owns it, so a failed or
            // cancelled connect has to dispose it here.
            await socket.ConnectAsync(host, port, cancel).ConfigureAwait(false);
            return new WireConnection(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Id is the message id from the answer's header, handed on without being compared with the
    /// request.
    /// </summary>
    public readonly record struct Answer(uint Id, int Error, string Text);

    /// <summary>
    /// Answers are paired with requests by order alone: the next frame to arrive is taken as the
    /// answer. A call that fails or is cancelled can leave the stream in the middle of a frame, so
    /// open a new connection after one.
    /// </summary>
    public async Task<Answer> CallAsync<TRequest>(IMessage request, CancellationToken cancel) where TRequest : IDarMsg, new()
    {
        await SendAsync(Frame<TRequest>(request), cancel).ConfigureAwait(false);
        return await ReceiveAsync(cancel).ConfigureAwait(false);
    }

    // Requests without an answer (the run file) go out in the same send as the request after them.
    private byte[]? _unsent;

    /// <summary>Queues a request that has no answer; it goes out with the next call.</summary>
    public void Send<TRequest>(IMessage request) where TRequest : IDarMsg, new() => _unsent = Frame<TRequest>(request);

    /// <summary>
    /// The request travels as JSON text inside the message's protobuf field. GetLength must agree
    /// with what Save writes, because the stream covers a fixed array: a longer body throws, and a
    /// shorter one leaves zero bytes at the end.
    /// </summary>
    private static byte[] Frame<TRequest>(IMessage request) where TRequest : IDarMsg, new()
    {
        var msg = new TRequest { protobuf = JsonFormatter.Default.Format(request) };
        int length = msg.GetLength();
        var frame = new byte[PacketHeader.HEADER_SIZE + length];
        PacketHeader.Write(frame, length, msg.GetMessageId());
        using (var body = new MemoryStream(frame, PacketHeader.HEADER_SIZE, length))
        using (var writer = new BinaryWriter(body, StreamHelper.encoder_)) msg.Save(writer);
        return frame;
    }

    public async Task<Answer> ReceiveAsync(CancellationToken cancel)
    {
        await ReceiveExactlyAsync(_header, cancel).ConfigureAwait(false);
        _parsed.InitHeader(_header);
        var answer = new byte[_parsed.GetPacketBodyLength()];
        await ReceiveExactlyAsync(answer, cancel).ConfigureAwait(false);
        // Each answer is loaded with the login answer's layout, since only the error code and the
        // JSON text are taken from it.
        var res = new Wire.Login_Res();
        using (var reader = new BinaryReader(new MemoryStream(answer))) res.Load(reader, false);
        return new Answer(_parsed.GetPacketMsgId(), res.errorCode, res.protobuf);
    }

    private async Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        // There is a single slot, so a second Send before a call replaces the first frame. It is
        // emptied before sending, so a failed send does not repeat it. The queued frame goes
        // first: 80000 bytes queued and 60 now make one buffer of 80060.
        if (_unsent is { } before)
        {
            _unsent = null;
            var both = new byte[before.Length + bytes.Length];
            before.CopyTo(both, 0);
            bytes.CopyTo(both.AsMemory(before.Length));
            bytes = both;
        }
        // A send may accept only part of the bytes, so the rest is offered again until none
        // remain.
        while (bytes.Length > 0)
        {
            int sent = await _socket.SendAsync(bytes, SocketFlags.None, cancel).ConfigureAwait(false);
            if (sent <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            bytes = bytes[sent..];
        }
    }

    private async Task ReceiveExactlyAsync(Memory<byte> into, CancellationToken cancel)
    {
        // TCP keeps no frame boundaries, so a header or body can arrive in pieces. Zero bytes read
        // means the other side has closed; an empty body returns without touching the socket.
        while (into.Length > 0)
        {
            int read = await _socket.ReceiveAsync(into, SocketFlags.None, cancel).ConfigureAwait(false);
            if (read <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            into = into[read..];
        }
    }

    public void Dispose() => _socket.Dispose();
}

using System.Buffers;
using System.Net.Sockets;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Server.Net;

/// <summary>
/// One client connection: reads frames, answers each request in order, and writes the answers of one
/// read in one send. A broken header or an oversized body closes the connection (there is no way to
/// find the next frame); a frame whose body does not load is answered with an error, or skipped when
/// its id has no answer. Buffered bytes never exceed one largest frame. A connection that sends nothing
/// for the idle time is closed, and so is one that is slower than the limits allow with a frame it began
/// (its whole frame must arrive within a deadline, however it trickles in) or with taking its answers.
/// </summary>
public sealed class ClientSession(Socket socket, ProtocolService service, ILog log, GameServer.Limits limits)
{
    private readonly int maxBodyLength = limits.MaxBodyLength;
    private long _lastActive = Environment.TickCount64;
    // Tick counts by which the frame begun and the answers being sent must be through; 0 when none is under way.
    private long _frameDue, _sendDue;
    // When the bytes of the frame the buffer begins started to come; 0 when none is begun.
    private long _frameStarted;
    private int _closed;

    /// <summary>When the connection last received bytes or finished sending (a 64-bit tick count in ms).</summary>
    public long LastActive => Interlocked.Read(ref _lastActive);

    /// <summary>The peer's address (None once the socket is gone).</summary>
    public System.Net.IPAddress RemoteAddress { get; } = (socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address ?? System.Net.IPAddress.None;

    /// <summary>Why the connection should be closed at <paramref name="now"/> (silent too long, too slow with a
    /// frame or with its answers), or null while it keeps to the limits.</summary>
    public string? Overdue(long now)
    {
        long sendDue = Interlocked.Read(ref _sendDue), frameDue = Interlocked.Read(ref _frameDue);
        if (sendDue != 0 && now > sendDue) return "closing a connection that did not take its answers in time";
        if (frameDue != 0 && now > frameDue) return "closing a connection that did not send a whole frame in time";
        long idle = now - LastActive;
        if (frameDue == 0 && sendDue == 0 && idle > (long)limits.IdleTimeout.TotalMilliseconds) return "closing a connection idle for " + idle / 1000 + " s";
        return null;
    }

    /// <summary>Closes the connection, saying why (when there is anything to say): it is past a limit.</summary>
    public void Close(string? why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        if (why != null) log.Info(why);
        socket.Dispose();
    }

    /// <summary>The tick count by which <paramref name="bytes"/> begun at <paramref name="since"/> must be through.</summary>
    private long Due(long since, long bytes) => since + (long)limits.FrameTimeout.TotalMilliseconds + bytes * 1000 / limits.MinBytesPerSecond;

    private const int InitialBuffer = 4096;

    private readonly SessionState _state = new();
    private readonly PacketHeader _header = new();
    private readonly ArrayBufferWriter<byte> _out = new(InitialBuffer);
    private byte[] _buffer = new byte[InitialBuffer];
    private int _start;
    private int _end;

    public async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                if (_end == _buffer.Length) MakeRoom(_end - _start + 1);
                int received = await socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, cancel).ConfigureAwait(false);
                if (received <= 0) break;
                _end += received;
                Interlocked.Exchange(ref _lastActive, Environment.TickCount64);
                Progress progress;
                do
                {
                    progress = await ProcessFramesAsync().ConfigureAwait(false);
                    if (_out.WrittenCount > 0)
                    {
                        await SendAllAsync(cancel).ConfigureAwait(false);
                        Interlocked.Exchange(ref _lastActive, Environment.TickCount64);
                    }
                }
                while (progress == Progress.AnswersFull);
                if (progress == Progress.Close) break;
                // A frame begun is due by when its first bytes came, given its size once its header is known.
                if (_start == _end) _frameStarted = 0;
                else if (_frameStarted == 0) _frameStarted = Environment.TickCount64;
                Interlocked.Exchange(ref _frameDue, _frameStarted == 0 ? 0 : Due(_frameStarted, _pendingFrame));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server is stopping: nothing to answer.
        }
        catch (Exception e)
        {
            log.Error("session ended by an unexpected error: " + e);
        }
        finally
        {
            socket.Dispose();
        }
    }

    private enum Progress { WaitForBytes, AnswersFull, Close }

    // The size of the frame the buffered bytes begin (a header's until the header is whole).
    private int _pendingFrame;

    /// <summary>Answers waiting to be sent at most, before reading on: a read full of small requests for
    /// large answers must not pile up gigabytes of answers.</summary>
    private const int MaxPendingAnswers = 256 * 1024;

    /// <summary>Handles the complete frames buffered, stopping early once the answers fill up.</summary>
    private async ValueTask<Progress> ProcessFramesAsync()
    {
        _pendingFrame = PacketHeader.HEADER_SIZE;
        while (_end - _start >= PacketHeader.HEADER_SIZE)
        {
            if (_out.WrittenCount >= MaxPendingAnswers) return Progress.AnswersFull;
            try
            {
                _header.InitHeader(_buffer.AsSpan(_start, PacketHeader.HEADER_SIZE));
            }
            catch (InvalidDataException e)
            {
                log.Warning("closing a connection that sent a broken header: " + e.Message);
                return Progress.Close;
            }
            int body = _header.GetPacketBodyLength();
            if (body > maxBodyLength)
            {
                log.Warning("closing a connection that announced a body of " + body + " bytes");
                return Progress.Close;
            }
            int frame = PacketHeader.HEADER_SIZE + body;
            if (_end - _start < frame)
            {
                if (_buffer.Length < frame) MakeRoom(frame);
                _pendingFrame = frame;
                break;
            }
            if (_header.GetVERSION() <= 1)
            {
                _start = _end = 0;
                break;
            }
            await HandleFrameAsync(_start + PacketHeader.HEADER_SIZE, body).ConfigureAwait(false);
            _start += frame;
            _frameStarted = 0;
        }
        if (_start == _end)
        {
            _start = _end = 0;
            if (_buffer.Length > InitialBuffer * 16) _buffer = new byte[InitialBuffer];
        }
        return Progress.WaitForBytes;
    }

    private async ValueTask HandleFrameAsync(int offset, int length)
    {
        uint msgId = _header.GetPacketMsgId();
        var request = ProtocolService.NewRequest(msgId);
        if (request == null) return;
        bool swap = _header.GetPacketEndianType() != PacketHeader.GetSystemEndianType();
        try
        {
            using var body = new MemoryStream(_buffer, offset, length, writable: false, publiclyVisible: true);
            using var reader = new BinaryReader(body);
            if (!request.Load(reader, swap) || body.Position != length) request = null;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            request = null;
        }
        var response = await service.HandleAsync(_state, msgId, request).ConfigureAwait(false);
        foreach (var note in _state.Before) Write(note);
        _state.Before.Clear();
        if (response != null) Write(response);
    }

    private void Write(IDarMsg response)
    {
        int length = response.GetLength();
        var span = _out.GetSpan(PacketHeader.HEADER_SIZE + length);
        PacketHeader.Write(span, length, response.GetMessageId());
        _out.Advance(PacketHeader.HEADER_SIZE);
        using var body = new MemoryStream(length);
        using (var writer = new BinaryWriter(body, StreamHelper.encoder_, leaveOpen: true)) response.Save(writer);
        _out.Write(body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    private async Task SendAllAsync(CancellationToken cancel)
    {
        var pending = _out.WrittenMemory;
        Interlocked.Exchange(ref _sendDue, Due(Environment.TickCount64, pending.Length));
        while (pending.Length > 0)
        {
            int sent = await socket.SendAsync(pending, SocketFlags.None, cancel).ConfigureAwait(false);
            if (sent <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            pending = pending[sent..];
        }
        Interlocked.Exchange(ref _sendDue, 0);
        _out.ResetWrittenCount();
        if (_out.Capacity > InitialBuffer * 64) _out.Clear();
    }

    // Moves the unread bytes to the front, growing the buffer when one frame needs more room.
    private void MakeRoom(int needed)
    {
        int unread = _end - _start;
        var target = needed > _buffer.Length ? new byte[Math.Max(needed, Math.Min(_buffer.Length * 2, PacketHeader.HEADER_SIZE + maxBodyLength))] : _buffer;
        Buffer.BlockCopy(_buffer, _start, target, 0, unread);
        _buffer = target;
        _start = 0;
        _end = unread;
    }
}

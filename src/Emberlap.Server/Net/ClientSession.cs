using System.Buffers;
using System.Net.Sockets;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Server.Net;

/// <summary>
/// One client connection: reads frames, answers each request in order, and writes the answers of one
/// read in one send. A broken header or an oversized body closes the connection (there is no way to
/// find the next frame); a frame whose body does not load is answered with an error, or skipped when
/// its id has no answer. Buffered bytes never exceed one largest frame. A connection that sends nothing
/// for the idle time is closed.
/// </summary>
public sealed class ClientSession(Socket socket, ProtocolService service, ILog log, int maxBodyLength)
{
    private long _lastActive = Environment.TickCount64;
    private int _idleClosed;

    /// <summary>When the connection last received bytes or finished sending (a 64-bit tick count in ms).</summary>
    public long LastActive => Interlocked.Read(ref _lastActive);

    /// <summary>Closes the connection as idle: the server's sweep found it silent for too long.</summary>
    public void CloseIdle()
    {
        if (Interlocked.Exchange(ref _idleClosed, 1) != 0) return;
        log.Info("closing a connection idle for " + (Environment.TickCount64 - LastActive) / 1000 + " s");
        socket.Dispose();
    }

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

    /// <summary>Answers waiting to be sent at most, before reading on: a read full of small requests for
    /// large answers must not pile up gigabytes of answers.</summary>
    private const int MaxPendingAnswers = 256 * 1024;

    /// <summary>Handles the complete frames buffered, stopping early once the answers fill up.</summary>
    private async ValueTask<Progress> ProcessFramesAsync()
    {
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
                break;
            }
            if (_header.GetVERSION() <= 1)
            {
                _start = _end = 0;
                break;
            }
            await HandleFrameAsync(_start + PacketHeader.HEADER_SIZE, body).ConfigureAwait(false);
            _start += frame;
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
        while (pending.Length > 0)
        {
            int sent = await socket.SendAsync(pending, SocketFlags.None, cancel).ConfigureAwait(false);
            if (sent <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            pending = pending[sent..];
        }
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

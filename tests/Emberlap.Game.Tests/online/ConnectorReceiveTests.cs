/*
 * Checks how the connector turns received bytes into handler calls: framing, header checks,
 * dispatch by message id, and recovery after bad input. Bytes go straight into ReceiveBytes on the
 * test's own thread, so results can be read as soon as it returns. Handlers and the error callback
 * write into lists the tests compare. The sizes follow from a 12-byte header and 9 bytes the body
 * adds around its text, so a text of 20 characters makes a frame of 41 bytes.
 */
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Tests.Online;

/// <summary>The receive path of the connector, fed bytes directly as the socket's completions would.</summary>
public class ConnectorReceiveTests
{
    private readonly MemoryLog _log = new();
    private readonly RawSocketConnector _conn;
    private readonly List<string> _received = new();
    private readonly List<Exception> _errors = new();

    /// <summary>
    /// Two ids are registered, each with its own prefix, so the lists show which handler ran. The
    /// replay handler throws on the text "throw", to give a test a failure inside a handler.
    /// </summary>
    public ConnectorReceiveTests()
    {
        _conn = new RawSocketConnector(_log);
        _conn.AddDispatchFunc(new Wire.Login_Res(), (_, m) => _received.Add("login:" + m.protobuf));
        _conn.AddDispatchFunc(new Wire.GetReplay_Res(), (_, m) =>
        {
            if (m.protobuf == "throw") throw new InvalidOperationException("handler failed");
            _received.Add("replay:" + m.protobuf);
        });
        _conn.SetOnReceivedErrorCallback((_, _, e) => _errors.Add(e), null);
    }

    /// <summary>
    /// Each chunk counts as one receive, so a test decides where the stream is cut.
    /// </summary>
    private void Feed(params byte[][] chunks)
    {
        foreach (var chunk in chunks) _conn.ReceiveBytes(chunk, 0, chunk.Length);
    }

    [Fact]
    public void Two_frames_in_one_receive_are_dispatched_in_order_and_the_stream_empties()
    {
        Feed(Frames.Concat(Frames.Of<Wire.Login_Res>("a"), Frames.Of<Wire.GetReplay_Res>("b")));
        Assert.Equal(["login:a", "replay:b"], _received);
        Assert.Equal(0, _conn.PendingBytes);
        // The buffer itself is emptied and not just read to its end, so it starts again at length
        // zero.
        Assert.Equal(0, _conn.m_clState.stream.Length);
    }

    [Fact]
    public void Frame_split_over_three_receives_is_dispatched_once_when_complete()
    {
        var frame = Frames.Of<Wire.Login_Res>("{ \"UserBasic\": { } }");
        // The frame has 41 bytes. The first cut falls inside the 12-byte header and the second 3
        // bytes into the body, so both a partial header and a partial body have to be kept until
        // the rest arrives.
        Feed(frame[..5]);
        Feed(frame[5..15]);
        Assert.Empty(_received);
        Assert.Equal(15, _conn.PendingBytes);
        Feed(frame[15..]);
        Assert.Equal(["login:{ \"UserBasic\": { } }"], _received);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Unknown_id_is_skipped_with_a_warning_and_the_next_frame_still_arrives()
    {
        // Logout_Res has no handler. Its body must still be stepped over by its full length, or
        // the next header would be read from the wrong place.
        Feed(Frames.Concat(Frames.Of<Wire.Logout_Res>("x"), Frames.Of<Wire.Login_Res>("after")));
        Assert.Equal(["DoDispatch: m_dispatcherMap.TryGetValue fail. msgid(2978318304)"], _log.Messages(LogLevel.Warning));
        Assert.Equal(["login:after"], _received);
    }

    [Fact]
    public void Version_one_frame_drops_everything_buffered_without_a_callback()
    {
        // The reserved value 1 marks the frame as unacceptable. The good frame behind it is lost
        // as well, because the whole buffer goes, and the error callback stays silent; only a
        // later receive starts afresh.
        var old = Frames.Raw(Wire.Login_Res.msgid_, Frames.Body("old"), reserved: 0x01);
        Feed(Frames.Concat(old, Frames.Of<Wire.Login_Res>("behind")));
        Assert.Empty(_received);
        Assert.Empty(_errors);
        Assert.Equal(0, _conn.PendingBytes);
        Feed(Frames.Of<Wire.Login_Res>("next"));
        Assert.Equal(["login:next"], _received);
    }

    [Fact]
    public void Body_shorter_than_announced_fails_the_length_check_and_reaches_no_handler()
    {
        // The text gives a body of 20 bytes and the padding makes it 40. After the first header 67
        // bytes are left: 40 of this body and 27 of the next frame. Loading the body takes 20,
        // leaving 47, and 67 - 47 is not the announced 40.
        var body = Frames.Body("hello world").Concat(new byte[20]).ToArray(); // 20 bytes loaded, 40 announced
        Feed(Frames.Concat(Frames.Raw(Wire.Login_Res.msgid_, body), Frames.Of<Wire.Login_Res>("behind")));
        var error = Assert.Single(_errors);
        Assert.Equal("DoDispatch: stream length check fail. msgid(2403061439), before(67), after(47), packet(40)", error.Message);
        Assert.Empty(_received);
        Assert.Equal(0, _conn.PendingBytes);
    }

    [Fact]
    public void Handler_exception_drops_the_frames_behind_it_and_reception_goes_on()
    {
        // The exception reaches the error callback rather than the caller of ReceiveBytes. The
        // frame behind it in the same buffer is dropped, while the next receive works as usual.
        Feed(Frames.Concat(Frames.Of<Wire.GetReplay_Res>("throw"), Frames.Of<Wire.Login_Res>("lost")));
        Assert.Equal("handler failed", Assert.Single(_errors).Message);
        Assert.Empty(_received);
        Feed(Frames.Of<Wire.Login_Res>("next"));
        Assert.Equal(["login:next"], _received);
    }

    /// <summary>
    /// One wrong prefix, one length far above the limit (1 &lt;&lt; 30 is 1073741824) and one below
    /// zero. After any of them the start of the next frame cannot be known, so the buffer is
    /// dropped whole.
    /// </summary>
    [Theory]
    [InlineData("DAX", 9, "InitHeader: prifix check fail. prifix(DAX)")]
    [InlineData("ORV", 1 << 30, "InitHeader: packet body length check fail. length(1073741824)")]
    [InlineData("ORV", -20, "InitHeader: packet body length check fail. length(-20)")]
    public void Broken_header_is_reported_and_the_buffer_dropped(string prefix, int bodyLength, string message)
    {
        Feed(Frames.Raw(Wire.Login_Res.msgid_, Frames.Body("x"), bodyLength: bodyLength, prefix: prefix));
        Assert.Equal(message, Assert.Single(_errors).Message);
        Assert.Equal(0, _conn.PendingBytes);
        Feed(Frames.Of<Wire.Login_Res>("next"));
        Assert.Equal(["login:next"], _received);
    }

    [Fact]
    public void Consumed_bytes_do_not_pile_up_behind_an_always_pending_partial_frame()
    {
        // A frame is 71 bytes and a chunk 1000, so the first chunk holds 14 whole frames (994
        // bytes) and 6 bytes of the next. Since most chunks end within a frame, the stream seldom
        // empties by itself, and the bytes already read have to be cut away.
        var frame = Frames.Of<Wire.Login_Res>(new string('x', 50));
        var stream = Enumerable.Range(0, 5000).SelectMany(_ => frame).ToArray();
        long largest = 0;
        for (int offset = 0; offset < stream.Length; offset += 1000)
        {
            Feed(stream[offset..Math.Min(stream.Length, offset + 1000)]);
            largest = Math.Max(largest, _conn.m_clState.stream.Length);
        }
        Assert.Equal(5000, _received.Count);
        // The bound allows the threshold plus two chunks, far less than the 355,000 bytes fed in
        // total.
        Assert.True(largest < RawSocketConnector.COMPACT_THRESHOLD + 2 * 1000, $"stream grew to {largest} bytes");
    }

    [Fact]
    public void Dispatch_callback_sees_each_id_before_its_handler()
    {
        var order = new List<string>();
        // Both callbacks add to one list, so the order of the entries is the order of the calls.
        _conn.SetOnDispatchCallback((_, _, id) => order.Add("id:" + id), null);
        _conn.AddDispatchFunc(new Wire.ReplaySave_Res(), (_, _) => order.Add("handler"));
        Feed(Frames.Of<Wire.ReplaySave_Res>("{ }"));
        Assert.Equal(["id:" + Wire.ReplaySave_Res.msgid_, "handler"], order);
    }

    [Fact]
    public void Second_registration_of_an_id_is_refused_and_the_first_keeps_receiving()
    {
        Assert.False(_conn.AddDispatchFunc(new Wire.Login_Res(), (_, _) => _received.Add("second")));
        Feed(Frames.Of<Wire.Login_Res>("one"));
        Assert.Equal(["login:one"], _received);
    }

    /// <summary>
    /// A packet built in code goes to the handlers without being framed. One without a handler
    /// gives the same warning as an unknown id on the wire and throws nothing.
    /// </summary>
    [Fact]
    public void Manual_dispatch_of_an_unregistered_class_only_warns()
    {
        _conn.DoManualDispatch(new Wire.Login_Res { protobuf = "built" });
        _conn.DoManualDispatch(new Wire.RoomEnter_Res());
        Assert.Equal(["login:built"], _received);
        Assert.Equal(["DoDispatch: m_dispatcherMap.TryGetValue fail. msgid(" + Wire.RoomEnter_Res.msgid_ + ")"], _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Send_without_a_connection_returns_false_and_calls_nothing()
    {
        bool called = false;
        // The return value alone tells the caller; the error callback is not used when there is no
        // link at all.
        _conn.SetOnSendErrorCallback((_, _, _) => called = true, null);
        Assert.False(_conn.Send(new Wire.Login_Req { protobuf = "{ }" }));
        Assert.False(called);
        Assert.Equal(("not defined", 0), (_conn.GetRemoteIP(), _conn.GetRemotePort()));
    }

    [Fact]
    public void Disconnect_removes_handlers_and_callbacks()
    {
        _conn.Disconnect();
        // Bytes fed after the disconnect hold a frame that had a handler and a header with a wrong
        // prefix. Neither leaves a trace in the lists, so the error callback is gone along with
        // the handlers.
        Feed(Frames.Concat(Frames.Of<Wire.Login_Res>("gone"), Frames.Raw(1, [], prefix: "XXX")));
        Assert.Empty(_received);
        Assert.Empty(_errors);
        Assert.Equal(0, _conn.m_clDispatcher.Count);
        Assert.True(_conn.m_bUseForceDisconnect);
    }
}

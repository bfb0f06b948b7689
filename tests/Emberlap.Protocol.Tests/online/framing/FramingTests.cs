/*
 * Fixes the wire format of the framing layer at byte level, along with the message catalogue and
 * the control messages that never travel. Frames are built by the Frames helper or from literal
 * bytes, then read the way a receiver does it: PacketHeader takes the first 12 bytes, and its
 * length and byte order govern how the message loads the body. Body text and extension entries are
 * read through a stream whose final position shows how much was consumed. The catalogue tests find
 * message classes by reflection, so a new class is checked as soon as it exists.
 */
using Emberlap.Protocol.Online.Framing.NetworkControlPacket;
using Emberlap.Logging;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Protocol.Tests.Online.Framing;

public class FramingTests
{
    [Fact]
    public void GetReplay_request_is_framed_byte_for_byte()
    {
        var frame = Frames.Of<Wire.GetReplay_Req>("{ \"TrackId\": 3 }");

        // A 12-byte header announces a body of 25 (0x19) bytes: two four-byte integers, the second
        // being the text length 16 (0x10), then the 16 bytes of text and one zero byte. 12 + 25
        // gives the 37 checked below.
        Assert.Equal(Convert.FromHexString(
            "4F5256021900000091EB737B" +
            "00000000" + "10000000" + "7B2022547261636B4964223A2033207D" + "00"), frame);
        Assert.Equal(37, frame.Length);
    }

    [Fact]
    public void Empty_text_has_a_nine_byte_body()
    {
        var msg = new Wire.ReplaySave_Res();
        Assert.Equal(9, msg.GetLength());
        // The range skips the 12 header bytes. With no text, two four-byte integers and the single
        // extension count byte remain, all zero, which makes nine.
        Assert.Equal(new byte[9], Frames.Of(msg)[12..]);
    }

    [Theory]
    [InlineData("DAX", 12, 9, "InitHeader: prifix check fail. prifix(DAX)")]
    [InlineData("ORV", 11, 9, "InitHeader: packet header length check fail. length(11)")]
    [InlineData("ORV", 12, -1, "InitHeader: packet body length check fail. length(-1)")]
    [InlineData("ORV", 12, 16 * 1024 * 1024 + 1, "InitHeader: packet body length check fail. length(16777217)")]
    public void Broken_headers_fail_with_their_fixed_text(string prefix, int size, int bodyLength, string message)
    {
        // Each row breaks one thing: the prefix, the header's size (cut to 11 by the slice) or the
        // announced body length. The length field is set apart from the real body, which stays
        // empty, so 16777217 can be announced without building such a body.
        var bytes = Frames.Raw(1, [], bodyLength: bodyLength, prefix: prefix)[..size];
        var e = Assert.ThrowsAny<Exception>(() => new PacketHeader().InitHeader(bytes));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(0x02, 2)]
    [InlineData(0x7F, 7)]
    [InlineData(0x7A, 2)]
    [InlineData(0x01, 1)]
    public void Reserved_bits_and_versions_are_read_not_judged(byte reserved, int version)
    {
        var header = new PacketHeader();
        // The version is the low three bits of the reserved byte: 0x7A gives 2 and 0x7F gives 7,
        // and the bits between them and the top one change nothing. The body length is exactly 16
        // MiB, the largest the header accepts, as one byte more fails in the test above.
        header.InitHeader(Frames.Raw(0x1234, [], reserved: reserved, bodyLength: 16 * 1024 * 1024));
        Assert.Equal((version, 16 * 1024 * 1024, 0x1234u, EndianType.LittleEndian),
            (header.GetVERSION(), header.GetPacketBodyLength(), header.GetPacketMsgId(), header.GetPacketEndianType()));
    }

    [Fact]
    public void Big_endian_frame_has_header_and_body_integers_reversed()
    {
        // 0x82 is version 2 with the top bit set, which marks the frame as big-endian. The body is
        // 12 bytes because "hé" takes three in UTF-8: 4 + 4 + 3 + 1.
        var frame = Frames.Raw(Wire.Login_Res.msgid_, Frames.Body("hé", errorCode: 7, bigEndian: true), reserved: 0x82);
        var header = new PacketHeader();
        header.InitHeader(frame);
        Assert.Equal((EndianType.BigEndian, 12, Wire.Login_Res.msgid_), (header.GetPacketEndianType(), header.GetPacketBodyLength(), header.GetPacketMsgId()));

        var msg = new Wire.Login_Res();
        using var reader = new BinaryReader(new MemoryStream(frame, 12, 12));
        // The second argument tells Load to reverse the integers. It is worked out from the
        // frame's order against this machine's, so the test does not depend on the processor it
        // runs on.
        Assert.True(msg.Load(reader, header.GetPacketEndianType() != PacketHeader.GetSystemEndianType()));
        Assert.Equal((7, "hé"), (msg.errorCode, msg.protobuf));
    }

    [Fact]
    public void Extension_entries_are_skipped_by_kind()
    {
        // The kinds noted here are the low three bits of an entry's first byte: 0x0C gives 4 and
        // 0x0F gives 7. The kind alone decides how many bytes follow, and kind 4 carries its own
        // length.
        byte[] extensions =
        [
            3,                          // three entries
            0x02, 0x00, 1, 2, 3, 4,     // kind 2: four bytes
            0x0C, 0x00, 3, 0, 0, 0, 9, 9, 9, // kind 4: length 3, three bytes
            0x0F, 0x00,                 // kind 7: nothing
        ];
        var body = Frames.Body("{ }", extensions: extensions);
        var msg = new Wire.Login_Res();
        var stream = new MemoryStream(body);
        Assert.True(msg.Load(new BinaryReader(stream), false));
        Assert.Equal("{ }", msg.protobuf);
        // Ending exactly at the body's end proves that each kind was skipped by its right size;
        // the text alone would not show it, since it is read before the extensions.
        Assert.Equal(body.Length, stream.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Text_of_length_zero_or_less_is_empty(int length)
    {
        // The two bytes behind the length must stay unread, so the stream stops at position 4 for
        // a negative length as well as for zero.
        var bytes = BitConverter.GetBytes(length).Concat(new byte[] { 65, 66 }).ToArray();
        var stream = new MemoryStream(bytes);
        StreamHelper.Load(new BinaryReader(stream), out string text, false);
        Assert.Equal(("", 4L), (text, stream.Position));
    }

    [Fact]
    public void Lengths_that_run_past_the_data_throw_without_allocating_them()
    {
        var text = BitConverter.GetBytes(int.MaxValue).Concat(new byte[] { 65 }).ToArray();
        // Assert.Throws wants the exact type, so an OutOfMemoryException from allocating the
        // claimed 2147483647 bytes would fail the test.
        Assert.Throws<EndOfStreamException>(() => StreamHelper.Load(new BinaryReader(new MemoryStream(text)), out string _, false));
        Assert.Throws<EndOfStreamException>(() => StreamHelper.Skip(new BinaryReader(new MemoryStream(new byte[3])), 4));
    }

    [Fact]
    public void ReverseBytes_reverses_in_place()
    {
        byte[] four = [1, 2, 3, 4];
        Assert.Same(four, StreamHelper.ReverseBytes(four));
        Assert.Equal([4, 3, 2, 1], four);
        Assert.Equal([9], StreamHelper.ReverseBytes([9]));
        int value = 0x01020304;
        StreamHelper.ChangeByteOrder(ref value);
        Assert.Equal(0x04030201, value);
    }

    /// <summary>
    /// When the second count is larger, the counter is taken to have wrapped and 2147483647 is
    /// added: 5 - 2147483000 + 2147483647 = 652. Without a wrap it is a plain subtraction, 100 - 40
    /// = 60.
    /// </summary>
    [Theory]
    [InlineData(5, 2147483000, 652)]
    [InlineData(100, 40, 60)]
    [InlineData(7, 7, 0)]
    public void Tick_difference_wraps_in_31_bits(int first, int second, int expected) =>
        Assert.Equal(expected, TickCount.Diff(first, second));

    [Fact]
    public void Catalogue_names_and_ids_follow_the_protocol_rules()
    {
        // Takes in each concrete class of the namespace, so a class there must implement IDarMsg
        // and have a parameterless constructor, or this query throws. Adding a message also means
        // raising the count below.
        var all = typeof(Wire.ProtocolMsg).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Wire.ProtocolMsg).Namespace && !t.IsAbstract)
            .Select(t => (IDarMsg)Activator.CreateInstance(t)!)
            .ToDictionary(m => m.GetType().Name);
        // The protocol's sixty, the run file that goes before a lap record to a server that verifies laps, the
        // login with a proof (challenge and proof, each answered), the note of a lap kept for verification and
        // the player's name for the server's boards.
        Assert.Equal(67, all.Count);
        Assert.Contains("SetTrackRun_Req", all.Keys);
        Assert.Contains("LoginProof_Res", all.Keys);
        Assert.Contains("SetTrackRecord_Ntf", all.Keys);
        Assert.Contains("SetNickname_Req", all.Keys);
        Assert.Equal(all.Count, all.Values.Select(m => m.GetMessageId()).Distinct().Count());
        foreach (var (name, msg) in all)
        {
            Assert.Equal("qzrt::PacketDefine::" + name, msg.GetMessageName());
            Assert.IsType(msg.GetType(), msg.NewInstance());
            string stem = name[..name.LastIndexOf('_')];
            // Messages without a request of the same stem have no id to derive from and are
            // skipped. A request finds itself here and passes both checks below untouched.
            if (!all.TryGetValue(stem + "_Req", out var request)) continue;
            // Reply and notification ids lie at fixed distances from the request's id, modulo
            // 2^32; unchecked lets the sum wrap instead of overflowing.
            if (name.EndsWith("_Res")) Assert.Equal(unchecked(request.GetMessageId() + 0x25B3C402u), msg.GetMessageId());
            if (name.EndsWith("_Ntf")) Assert.Equal(unchecked(request.GetMessageId() - 0x1F7A4F20u), msg.GetMessageId());
        }
        Assert.Equal(2978318304u, all["Logout_Res"].GetMessageId());
    }

    /// <summary>
    /// The log lines are compared whole, so their exact wording here, spacing included, is part of
    /// what the classes must keep.
    /// </summary>
    public static TheoryData<string, uint, string, string, string> ControlMessages => new()
    {
        // class name and id, then the lines of GetLength, Save and Load
        { "OnConnect_ControlMsg", 1u, "Connect_ControlMsg GetLength not impl", "Connect_ControlMsg Save not impl", "Connect_ControlMsg Load not impl" },
        { "OnClose_ControlMsg", 2u, "OnClose_ControlMsg GetLength not impl", "OnClose_ControlMsg Save not impl", "OnClose_ControlMsgLoad not impl" },
        { "OnDisconnect_ControlMsg", 3u, "OnDisconnect_ControlMsg GetLength not impl", "OnDisconnect_ControlMsg Save not impl", "OnDisconnect_ControlMsg Load not impl" },
        { "OnSocketError_ControlMsg", 4u, "OnSocketError_ControlMsg GetLength not impl", "OnSocketError_ControlMsg Save not impl", "OnSocketError_ControlMsg Load not impl" },
    };

    [Theory]
    [MemberData(nameof(ControlMessages))]
    public void Control_messages_refuse_the_wire_with_their_error_lines(string name, uint id, string getLength, string save, string load)
    {
        var log = new MemoryLog();
        var type = typeof(ControlMsg).Assembly.GetType(typeof(ControlMsg).Namespace + "." + name)!;
        var msg = (IDarMsg)Activator.CreateInstance(type, log)!;
        Assert.Equal((id, name), (msg.GetMessageId(), msg.GetMessageName()));
        // Refusal is by return value, not by exception: a length of 0 and false from Save and
        // Load, with one error line for each call in that order.
        Assert.Equal(0, msg.GetLength());
        Assert.False(msg.Save(new BinaryWriter(new MemoryStream())));
        Assert.False(msg.Load(new BinaryReader(new MemoryStream()), false));
        Assert.Equal([getLength, save, load], log.Messages(LogLevel.Error));

        // A fresh instance is of the same class and writes to the same log.
        var fresh = msg.NewInstance();
        Assert.IsType(type, fresh);
        fresh.GetLength();
        // The last error line so far was the one from Load, so finding the GetLength line here
        // shows that the fresh instance received the same log.
        Assert.Equal(getLength, log.Messages(LogLevel.Error).Last());
    }

    /// <summary>
    /// The message is not simply the member name used here: BASE_ERROR_CLOSED must read
    /// BASE_ERROR_SOCKET_CLOSED.
    /// </summary>
    [Theory]
    [InlineData(ErrorCode.BASE_ERROR_DUPLICATE, "BASE_ERROR_DUPLICATE")]
    [InlineData(ErrorCode.BASE_ERROR_CLOSED, "BASE_ERROR_SOCKET_CLOSED")]
    [InlineData(ErrorCode.BASE_ERROR_NOT_EXIST_KEY, "BASE_ERROR_NOT_EXIST_KEY")]
    public void Connector_exception_message_is_the_code_name(ErrorCode code, string message) =>
        Assert.Equal(message, new BaseConnectorException(code).Message);
}

/*
 * Builds byte arrays in the wire format, at two levels. Message objects go through the protocol's
 * own header and save code, so their frames match what that code writes. Raw frames are laid out
 * by hand, with the prefix, flag byte, length and byte order open to choice, and take a body that
 * can be built here too.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.TestSupport;

/// <summary>Builds frames byte by byte for the tests.</summary>
internal static class Frames
{
    public static byte[] Of(IDarMsg msg)
    {
        using var frame = new MemoryStream();
        // Disposing the writer flushes it before the frame's bytes are copied out.
        using (var writer = new BinaryWriter(frame, StreamHelper.encoder_, leaveOpen: true))
        {
            PacketHeader.MakeHeader(msg, writer);
            msg.Save(writer);
        }
        return frame.ToArray();
    }

    public static byte[] Of<T>(string text) where T : IDarMsg, new() => Of(new T { protobuf = text });

    /// <summary>A request as the game's client wraps it: the message as JSON in the frame's text.</summary>
    public static T Packet<T>(IMessage message) where T : IDarMsg, new() => new() { protobuf = JsonFormatter.Default.Format(message) };

    /// <summary>A header with the given fields in front of <paramref name="body"/>.</summary>
    public static byte[] Raw(uint msgId, byte[] body, byte reserved = 0x02, int? bodyLength = null, string prefix = "ORV")
    {
        var bytes = new byte[12 + body.Length];
        bytes[0] = (byte)prefix[0];
        bytes[1] = (byte)prefix[1];
        bytes[2] = (byte)prefix[2];
        bytes[3] = reserved;
        // The top bit of the flag byte sets the byte order of both integers: 0x02 gives
        // little-endian, 0x82 big-endian.
        bool big = (reserved & 0x80) != 0;
        // An explicit length is written as given, even if it disagrees with the body that follows.
        int length = bodyLength ?? body.Length;
        if (big)
        {
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), length);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), msgId);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), length);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), msgId);
        }
        body.CopyTo(bytes, 12);
        return bytes;
    }

    /// <summary>A protocol body: errorCode, text, then the given extension bytes (count first).</summary>
    public static byte[] Body(string text, int errorCode = 0, bool bigEndian = false, params byte[] extensions)
    {
        var utf8 = StreamHelper.encoder_.GetBytes(text);
        // Eight bytes hold the two integers. Without extensions one byte is still kept and stays
        // zero as their count, so "ab" takes 8 + 2 + 1 = 11 bytes.
        var body = new byte[8 + utf8.Length + Math.Max(1, extensions.Length)];
        if (bigEndian)
        {
            BinaryPrimitives.WriteInt32BigEndian(body, errorCode);
            BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), utf8.Length);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(body, errorCode);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), utf8.Length);
        }
        utf8.CopyTo(body, 8);
        extensions.CopyTo(body, 8 + utf8.Length);
        return body;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

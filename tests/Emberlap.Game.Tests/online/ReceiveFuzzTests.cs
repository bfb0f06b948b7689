/*
 * Feeds RawSocketConnector a long stream of broken frames and checks that no exception gets out of
 * ReceiveBytes and that the connector still finds the next good frame. After each piece of garbage
 * that leaves nothing pending, a marker frame with a unique text is sent, and its handler must run
 * exactly once. The size of the receive stream is watched along the way, and a second test sends
 * one very large frame. Bytes go straight into ReceiveBytes, so no socket is involved.
 */
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Tests.Online;

public class ReceiveFuzzTests
{
    /// <summary>Counts lines instead of keeping them: the fuzz writes hundreds of thousands.</summary>
    private sealed class CountingLog : ILog
    {
        public int Lines;
        public void Write(LogLevel level, string message) => Lines++;
    }

    private const int Frames_ = 100_000;
    private const int StuckLimit = 64 * 1024;

    /// <summary>
    /// Set by the Login_Req handler. xUnit makes a new instance for each test, so the count starts
    /// at 0 in both.
    /// </summary>
    private int _markers;
    private string? _lastMarker;

    private RawSocketConnector NewConnector(CountingLog log)
    {
        var conn = new RawSocketConnector(log);
        // The first two handlers really parse, so damaged text makes them throw inside the
        // dispatch; the connector has to contain that.
        conn.AddDispatchFunc(new Wire.Login_Res(), (_, m) => JsonParser.Default.Parse<QZRTPACKET.Login_Res>(m.protobuf));
        conn.AddDispatchFunc(new Wire.GetReplay_Res(), (_, m) => Emberlap.Protocol.Online.ReplaySave.FromJson(JsonParser.Default.Parse<QZRTPACKET.GetReplay_Res>(m.protobuf).ReplaySaveJson));
        conn.AddDispatchFunc(new Wire.SetTrackRecord_Res(), (_, _) => { });
        conn.AddDispatchFunc(new Wire.Login_Req(), (_, m) =>
        {
            _markers++;
            _lastMarker = m.protobuf;
        });
        conn.SetOnReceivedErrorCallback((_, _, _) => { }, null);
        return conn;
    }

    [Fact]
    public void Random_and_mutated_frames_never_escape_and_frames_after_a_drop_still_arrive()
    {
        // The fixed seed makes a failing frame come up again at the same index.
        var rng = new Random(20261222);
        var log = new CountingLog();
        var conn = NewConnector(log);
        byte[][] valid =
        [
            Frames.Of<Wire.Login_Res>("{ \"UserBasic\": { \"Uid\": \"42\" } }"),
            Frames.Of<Wire.GetReplay_Res>("{ \"ReplaySaveJson\": \"{\\\"recordPositionList\\\":[{\\\"x\\\":1,\\\"y\\\":2,\\\"z\\\":3}]}\" }"),
            Frames.Of<Wire.SetTrackRecord_Res>("{ \"NewRecord\": true }"),
            Frames.Raw(Wire.GetReplay_Res.msgid_, Frames.Body("{ }", bigEndian: true, extensions: [1, 0x00, 0x0C, 0, 0, 0, 2, 7, 7]), reserved: 0x82),
        ];
        uint[] ids = [Wire.Login_Res.msgid_, Wire.GetReplay_Res.msgid_, Wire.SetTrackRecord_Res.msgid_, Wire.Logout_Res.msgid_, 0, uint.MaxValue];
        int checks = 0, stuck = 0;
        long largestCapacity = 0;

        for (int i = 0; i < Frames_; i++)
        {
            // Three kinds in turn: plain noise, a header whose announced length (-4 to 79) need
            // not match its 0 to 63 body bytes, and a valid frame with damage.
            byte[] garbage = (i % 3) switch
            {
                0 => RandomBytes(rng, rng.Next(1, 300)),
                1 => Frames.Raw(ids[rng.Next(ids.Length)], RandomBytes(rng, rng.Next(0, 64)), reserved: (byte)rng.Next(256), bodyLength: rng.Next(-4, 80)),
                _ => Mutate(valid[rng.Next(valid.Length)], rng),
            };
            FeedInPieces(conn, garbage, rng);
            // Measured before a stuck connector is replaced, so that its growth counts too.
            largestCapacity = Math.Max(largestCapacity, conn.m_clState.stream.Capacity);

            if (conn.PendingBytes > StuckLimit)
            {
                // Waiting for the body of a large announced frame: correct, but it would swallow the checks.
                stuck++;
                conn = NewConnector(log);
            }
            // With bytes still pending, the marker would be taken as the rest of an unfinished
            // frame, so the check waits for a clean boundary.
            if (conn.PendingBytes == 0)
            {
                checks++;
                string text = "marker " + i;
                int before = _markers;
                FeedInPieces(conn, Frames.Of<Wire.Login_Req>(text), rng);
                Assert.Equal(before + 1, _markers);
                Assert.Equal(text, _lastMarker);
            }
        }

        // Guards against a run that proves little: over 20,000 of the 100,000 rounds must have
        // reached the marker check, and below, fewer than 1,000 may have needed a new connector.
        Assert.True(checks > Frames_ / 5, $"only {checks} checks");
        Assert.True(largestCapacity <= 2 * StuckLimit + 4096, $"receive stream grew to {largestCapacity}");
        Assert.True(log.Lines > 0);
        Assert.True(stuck < Frames_ / 100, $"{stuck} connectors were stuck");
    }

    [Fact]
    public void Largest_frame_is_received_and_its_memory_released()
    {
        var conn = NewConnector(new CountingLog());
        var body = Frames.Body(new string('a', PacketHeader.MAX_BODY_LENGTH - 9));
        var frame = Frames.Raw(Wire.SetTrackRecord_Res.msgid_, body);
        for (int offset = 0; offset < frame.Length; offset += 64 * 1024)
            conn.ReceiveBytes(frame, offset, Math.Min(64 * 1024, frame.Length - offset));
        // The small frame arrives only if the large one was consumed to its exact end; the
        // capacity check then shows that the stream did not keep its peak size.
        var marker = Frames.Of<Wire.Login_Req>("after");
        conn.ReceiveBytes(marker, 0, marker.Length);

        Assert.Equal((1, "after"), (_markers, _lastMarker));
        Assert.Equal(0, conn.PendingBytes);
        Assert.True(conn.m_clState.stream.Capacity <= StateObject.INITIAL_CAPACITY * 16);
    }

    private static void FeedInPieces(RawSocketConnector conn, byte[] bytes, Random rng)
    {
        int offset = 0;
        while (offset < bytes.Length)
        {
            // Pieces of 1 to 1024 bytes cut frames at arbitrary places, headers included, as a TCP
            // stream may.
            int count = Math.Min(bytes.Length - offset, rng.Next(1, 1025));
            conn.ReceiveBytes(bytes, offset, count);
            offset += count;
        }
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] frame, Random rng)
    {
        // The valid frames are reused in later rounds, so the damage goes into a copy.
        var copy = (byte[])frame.Clone();
        switch (rng.Next(4))
        {
            case 0:
                // The XOR value is never 0, so each step changes its byte; only two steps on the
                // same byte can cancel out.
                for (int n = rng.Next(1, 4); n > 0; n--) copy[rng.Next(copy.Length)] ^= (byte)rng.Next(1, 256);
                return copy;
            case 1:
                // The upper bound is exclusive, so at least one byte is cut off and the result may
                // be empty.
                return copy[..rng.Next(copy.Length)];
            case 2:
                // The offset comes out as 4, 8, 12 or 16, and the four bytes there are replaced by
                // an almost arbitrary integer. A frame must therefore be at least 20 bytes long.
                BitConverter.GetBytes(rng.Next(int.MinValue, int.MaxValue)).CopyTo(copy, 4 + 4 * rng.Next(2) + (rng.Next(2) == 0 ? 0 : 12 - 4));
                return copy;
            default:
                BitConverter.GetBytes(rng.Next(-10, 400)).CopyTo(copy, 16); // the text length inside the body
                return copy;
        }
    }
}

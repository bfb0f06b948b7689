/*
 * Runs the connector against a real loopback listener to check connecting, sending, receiving,
 * closing and reconnecting. Its callbacks come from socket completions, so each one adds a short
 * text to a blocking queue, and the tests take these one by one in order of arrival. A test that
 * expects silence waits briefly and checks that the queue stays empty.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Tests.Online;

/// <summary>The connector on real loopback sockets; every wait is bounded.</summary>
public class ConnectorSocketTests : IDisposable
{
    /// <summary>
    /// The longest a test waits for an event, so a missing callback fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly MemoryLog _log = new();
    private readonly RawSocketConnector _conn;
    private readonly BlockingCollection<string> _events = new();

    public ConnectorSocketTests()
    {
        _listener.Start();
        _conn = new RawSocketConnector(_log);
        // The object given at registration comes back in the callback, which is why the expected
        // texts end in "user".
        _conn.SetOnConnectedCallback((_, ok, obj) => _events.Add("connected:" + ok + ":" + obj), "user");
        _conn.SetOnDisconnectedCallback((_, _) => _events.Add("disconnected"), null);
        _conn.SetOnReceivedErrorCallback((_, _, e) => _events.Add("receive-error"), null);
        _conn.AddDispatchFunc(new Wire.Login_Res(), (_, m) => _events.Add("login:" + m.protobuf));
    }

    public void Dispose()
    {
        _conn.Disconnect();
        _listener.Stop();
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Takes the oldest event not yet read. An unexpected event therefore shows up as a mismatch in
    /// the next comparison.
    /// </summary>
    private string Next()
    {
        Assert.True(_events.TryTake(out var e, Wait), "no event within " + Wait);
        return e!;
    }

    /// <summary>
    /// Gives back the server's end of the link. It also takes the connected event from the queue,
    /// so the next event a test reads is one it caused itself.
    /// </summary>
    private Socket ConnectAndAccept(string host = "127.0.0.1")
    {
        var accept = _listener.AcceptSocketAsync();
        // True means only that the attempt was started; its outcome arrives with the connected
        // event.
        Assert.True(_conn.Connect(host, Port));
        Assert.Equal("connected:True:user", Next());
        Assert.True(accept.Wait(Wait));
        return accept.Result;
    }

    [Fact]
    public void Frames_cross_the_wire_both_ways()
    {
        using var peer = ConnectAndAccept("localhost");
        Assert.True(_conn.IsConnected());
        Assert.Equal(("127.0.0.1", Port), (_conn.GetRemoteIP(), _conn.GetRemotePort()));

        Assert.True(_conn.Send(new Wire.GetReplay_Req { protobuf = "{ \"TrackId\": 3 }" }));
        // The request's text has 16 characters: with 9 more bytes in the body and 12 of header,
        // the frame is 37 bytes. TCP may deliver it in pieces, hence the loop.
        var received = new byte[37];
        int got = 0;
        peer.ReceiveTimeout = 10000;
        while (got < received.Length) got += peer.Receive(received, got, received.Length - got, SocketFlags.None);
        Assert.Equal(Frames.Of<Wire.GetReplay_Req>("{ \"TrackId\": 3 }"), received);

        var answer = Frames.Of<Wire.Login_Res>("hello");
        // The cut at 7 bytes falls inside the 12-byte header.
        peer.Send(answer[..7]);
        peer.Send(answer[7..]);
        Assert.Equal("login:hello", Next());
        Assert.NotEqual(default, _conn.GetLastRecvTime());
    }

    [Fact]
    public async Task Largest_frame_arriving_in_one_burst_is_received()
    {
        using var peer = ConnectAndAccept();
        // Nine bytes less of text, because the body adds 9 around it, so the body is exactly
        // MAX_BODY_LENGTH. The small frame behind it arrives only if the end of the large one is
        // found to the byte.
        var frame = Frames.Raw(Wire.Login_Res.msgid_, Frames.Body(new string('z', PacketHeader.MAX_BODY_LENGTH - 9)));
        var after = Frames.Of<Wire.Login_Res>("after");
        var send = peer.SendAsync(Frames.Concat(frame, after), SocketFlags.None);
        Assert.Equal(PacketHeader.MAX_BODY_LENGTH - 9, Next().Length - "login:".Length);
        Assert.Equal("login:after", Next());
        await send.WaitAsync(Wait);
    }

    [Fact]
    public void Peer_closing_reports_the_disconnection_only()
    {
        var peer = ConnectAndAccept();
        peer.Close();
        Assert.Equal("disconnected", Next());
        Assert.False(_conn.IsConnected());
        // The closed link must not also be reported as a receive error, so nothing may follow the
        // disconnected event.
        Assert.False(_events.TryTake(out _, 100));
        Assert.False(_conn.Send(new Wire.Login_Req()));
    }

    [Fact]
    public void Disconnect_closes_silently()
    {
        using var peer = ConnectAndAccept();
        _conn.Disconnect();
        Assert.False(_conn.IsConnected());
        peer.ReceiveTimeout = 10000;
        Assert.True(ClosedByOtherSide(peer)); // the connector's side is really closed
        Assert.False(_events.TryTake(out _, 200));
    }

    /// <summary>
    /// An orderly close makes Receive return 0, and an abrupt one a connection reset; both count as
    /// closed. A timeout is a socket error as well, but gives false, so a link left open fails the
    /// test.
    /// </summary>
    private static bool ClosedByOtherSide(Socket peer)
    {
        try
        {
            return peer.Receive(new byte[1]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    [Fact]
    public void Refused_connection_is_logged_and_reported_as_failed()
    {
        using var refused = new RefusedPort();
        // Connect still returns true: the refusal is known only later and comes as a connected
        // event carrying False.
        Assert.True(_conn.Connect("127.0.0.1", refused.Port));
        Assert.Equal("connected:False:user", Next());
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.StartsWith("Connect Complete Failed - "));
        Assert.False(_conn.IsConnected());
    }

    [Fact]
    public async Task Reconnect_opens_a_new_link_to_the_saved_endpoint()
    {
        Assert.False(_conn.Reconnect()); // nothing saved yet
        var first = ConnectAndAccept();
        // A link that is up is not replaced, so the call is refused until the peer has closed it.
        Assert.False(_conn.Reconnect());
        first.Close();
        Assert.Equal("disconnected", Next());

        var accept = _listener.AcceptSocketAsync();
        Assert.True(_conn.Reconnect());
        Assert.Equal("connected:True:user", Next());
        using var second = await accept.WaitAsync(Wait);
        // Nothing was registered again after the loss. A link lost to the peer keeps its callbacks
        // and handlers, unlike one ended by Disconnect.
        second.Send(Frames.Of<Wire.Login_Res>("again"));
        Assert.Equal("login:again", Next());
    }
}

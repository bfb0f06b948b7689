/*
 * Drives RawSocketConnector.Connect with a resolver supplied by the test, so that a lookup can
 * hang, fail or answer without a real name server. Connect only starts the attempt and returns
 * true; the outcome comes later through the connected callback, which puts its flag into a queue
 * that NextConnected takes from. Once the flag has arrived, the tests read the shared log for the
 * wording and level of the messages. The last test goes through to a real listener on loopback.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Game.Tests.Online;

/// <summary>The connector's name lookup and its failures, with a resolver the test scripts.</summary>
public class NameLookupTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The callback may come on another thread, so the flag is handed over through a blocking
    /// queue; each take removes one result.
    /// </summary>
    private readonly BlockingCollection<bool> _connected = new();

    private RawSocketConnector Connector(Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        // The error text quotes this limit: 200 ms appears as "0.2 s" in the silent resolver test,
        // so the two change together.
        var conn = new RawSocketConnector(_log) { ResolveTimeout = TimeSpan.FromMilliseconds(200) };
        if (resolve != null) conn.ResolveHost = resolve;
        conn.SetOnConnectedCallback((_, ok, _) => _connected.Add(ok), null);
        return conn;
    }

    private bool NextConnected()
    {
        Assert.True(_connected.TryTake(out var ok, Wait), "no connected callback within " + Wait);
        return ok;
    }

    /// <summary>No line for the player carries a stack trace; those are at debug level only.</summary>
    private void AssertOneLinePerProblem()
    {
        // Stack trace lines in .NET begin with "   at ", and a line break would mean more than one
        // line for a single problem.
        foreach (var (level, message) in _log.Lines.Where(l => l.Level != LogLevel.Debug))
            Assert.False(message.Contains("   at ", StringComparison.Ordinal) || message.Contains('\n'), $"[{level}] {message}");
    }

    [Fact]
    public async Task A_silent_resolver_never_holds_up_the_caller_and_the_attempt_fails_after_the_time_limit()
    {
        var never = new TaskCompletionSource<IPAddress[]>();
        // The resolver completes this from inside the connector's call. Without asynchronous
        // continuations the rest of the test could run on that same stack and hold up the
        // connector.
        var asked = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var conn = Connector((host, _) => { asked.TrySetResult(host); return never.Task; });

        Assert.True(conn.Connect("game.example", 19001));

        // Connect returned while the lookup is still unanswered: the main thread goes on drawing frames.
        Assert.False(never.Task.IsCompleted);
        Assert.Equal("game.example", await asked.Task.WaitAsync(Wait));
        Assert.False(NextConnected());
        Assert.False(conn.IsConnected());
        var line = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Equal("Connect failed - the name game.example did not resolve within 0.2 s", line);
        conn.Disconnect();
    }

    [Fact]
    public void No_such_host_is_one_line_and_the_connected_callback_says_false()
    {
        var conn = Connector((_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)));

        Assert.True(conn.Connect("nowhere.invalid", 19001));

        Assert.False(NextConnected());
        Assert.StartsWith("Connect failed - nowhere.invalid: ", Assert.Single(_log.Messages(LogLevel.Error)));
        AssertOneLinePerProblem();
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("SocketException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_is_one_line_with_the_trace_at_debug_level()
    {
        using var refused = new RefusedPort();
        var conn = Connector((_, _) => Task.FromResult(new[] { IPAddress.Loopback }));

        Assert.True(conn.Connect("localhost", refused.Port));

        Assert.False(NextConnected());
        Assert.Equal("Connect Complete Failed - SocketException: Connection refused", Assert.Single(_log.Messages(LogLevel.Error)));
        AssertOneLinePerProblem();
    }

    [Fact]
    public async Task A_name_that_resolves_connects_to_the_address_of_the_sockets_family()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The IPv6 address comes first while the listener is bound to IPv4 loopback only, so a
        // connector that simply took the first answer would not reach it.
        var conn = Connector((_, _) => Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Loopback }));
        var accept = listener.AcceptSocketAsync();

        Assert.True(conn.Connect("game.example", port));

        Assert.True(NextConnected());
        Assert.Equal(("127.0.0.1", port), (conn.GetRemoteIP(), conn.GetRemotePort()));
        (await accept.WaitAsync(Wait)).Dispose();
        conn.Disconnect();
    }
}

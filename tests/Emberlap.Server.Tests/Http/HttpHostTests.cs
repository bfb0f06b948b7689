/*
 * Tests the Kestrel host from outside, with HttpClient for whole requests and bare sockets for
 * clients that stall, trickle or hold connections. Each host test starts its own server on its own
 * store, with limits shrunk so that a single small ghost reaches them. The memory for a body is
 * reserved from its announced length and returned when the request ends or is dropped, so the
 * tests fill a budget, see a refusal and then check that the room is back. Several checks depend
 * on real time, so their ranges leave slack for a busy machine.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Emberlap.Logging;
using Emberlap.Server.Http;
using Emberlap.Server.Operations;

namespace Emberlap.Server.Tests.Http;

/// <summary>The server's HTTP side on Kestrel: the operations endpoints beside the REST store, and the limits
/// that keep slow or greedy clients from holding it.</summary>
public class HttpHostTests : IDisposable
{
    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-http-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Metrics_count_the_requests_and_health_follows_the_store()
    {
        // Not declared with await using, because the test disposes of the store itself halfway
        // through to make the health check fail.
        var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        await using var http = ReferenceGhostServer.StartHttp(store);
        using var client = new HttpClient { BaseAddress = new Uri("http://" + http.LocalEndPoint + "/"), Timeout = TimeSpan.FromSeconds(20) };
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("2.json", new StringContent(Ghost))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("2.json", new StringContent("{}"))).StatusCode);

        var metrics = await client.GetAsync("metrics");
        Assert.StartsWith("text/plain", metrics.Content.Headers.ContentType?.ToString());
        string text = await metrics.Content.ReadAsStringAsync();
        Assert.Contains("emberlap_requests_total{kind=\"rest_post\",outcome=\"ok\"} 1", text);
        Assert.Contains("emberlap_requests_total{kind=\"rest_post\",outcome=\"refused\"} 1", text);
        // The +Inf bucket counts all observations, so it holds the accepted and the refused
        // request together.
        Assert.Contains("emberlap_request_duration_seconds_bucket{kind=\"rest_post\",le=\"+Inf\"} 2", text);
        // HttpClient reuses its connection for these sequential requests, so the gauge stays at
        // one.
        Assert.Contains("emberlap_connections{protocol=\"http\"} 1", text);

        var healthy = await client.GetAsync("health");
        Assert.Equal((HttpStatusCode.OK, "{\"status\":\"ok\"}"), (healthy.StatusCode, await healthy.Content.ReadAsStringAsync()));
        // The host keeps running without its store, so the health endpoint has to report the
        // failure instead of failing itself.
        await store.DisposeAsync();
        var down = await client.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.Contains("\"status\":\"unavailable\"", await down.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Bodies_in_flight_share_a_bounded_memory_and_give_it_back()
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        // There is room for one ghost and ten bytes, so a second body cannot fit while the first
        // is held. It waits 200 ms and is then refused.
        var limits = HttpLimits.Default with { BodyMemory = Ghost.Length + 10, BodyMemoryWait = TimeSpan.FromMilliseconds(200) };
        await using var http = ReferenceGhostServer.StartHttp(store, limits);
        // One client announces a body and holds it back: its length is reserved before a byte is read.
        using var holder = await Raw(http);
        await holder.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /1.json HTTP/1.1\r\nHost: x\r\nContent-Length: " + Ghost.Length + "\r\n\r\n"));
        // Gives the server time to read the head and make the reservation; otherwise the next
        // client could take the room first.
        await Task.Delay(300);

        using var client = new HttpClient { BaseAddress = new Uri("http://" + http.LocalEndPoint + "/"), Timeout = TimeSpan.FromSeconds(20) };
        var refused = await client.PostAsync("1.json", new StringContent(Ghost));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal("1", refused.Headers.GetValues("Retry-After").Single());

        // Once the held body arrives and is answered, its room is free again.
        await holder.GetStream().WriteAsync(Encoding.ASCII.GetBytes(Ghost));
        var reply = await new StreamReader(holder.GetStream()).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("HTTP/1.1 200 OK", reply);
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("1.json", new StringContent(Ghost))).StatusCode);
    }

    [Fact]
    public async Task A_body_held_back_near_its_end_is_dropped_at_the_stall_time_and_one_address_holds_only_its_share()
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        // In total there is room for four bodies, but for one address only one. A refusal below
        // can thus only come from the share of the address.
        var limits = HttpLimits.Default with
        {
            BodyMemory = 4 * Ghost.Length, BodyMemoryPerAddress = Ghost.Length + 10,
            BodyMemoryWait = TimeSpan.FromMilliseconds(200), BodyStall = TimeSpan.FromMilliseconds(500),
        };
        await using var http = ReferenceGhostServer.StartHttp(store, limits);
        var post = "POST /1.json HTTP/1.1\r\nHost: x\r\nContent-Length: " + Ghost.Length + "\r\n\r\n" + Ghost;

        // All of a body but its last byte, and then nothing.
        using var holder = await Raw(http);
        await holder.GetStream().WriteAsync(Encoding.ASCII.GetBytes(post[..^1]));
        var held = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(100);

        // Its address has no more room; another address has.
        Assert.Equal("HTTP/1.1 503 Service Unavailable", await Send(http, post));
        Assert.Equal("HTTP/1.1 200 OK", await Send(http, post, IPAddress.Parse("127.0.0.2")));

        Assert.True(await ClosedByServer(holder));
        // The stall time is 0.5 seconds. The lower bound shows that the connection was not cut at
        // once, and the upper one that it did not wait for some longer timeout.
        Assert.InRange(held.Elapsed, TimeSpan.FromSeconds(0.4), TimeSpan.FromSeconds(3));
        // Dropping the stalled connection must also return its reservation, or the address would
        // stay locked out.
        Assert.Equal("HTTP/1.1 200 OK", await Send(http, post));
    }

    [Fact]
    public async Task The_memory_of_a_peak_of_bodies_is_given_back_once_they_drain()
    {
        // 64 MiB in total and 32 MiB for one address.
        var budget = new BodyBudget(64L << 20, 32L << 20);
        var client = IPAddress.Loopback;
        Assert.True(await budget.TryReserveAsync(client, BodyBudget.GiveBackAbove, TimeSpan.Zero, default));
        // Together with the first reservation this is one byte over the 32 MiB of the address,
        // while the total still has room. A wait of zero makes the refusal immediate.
        Assert.False(await budget.TryReserveAsync(client, (32L << 20) - BodyBudget.GiveBackAbove + 1, TimeSpan.Zero, default));
        budget.Release(client, BodyBudget.GiveBackAbove);
        // The give-back may finish after Release has returned, so the counter is polled for about
        // two seconds.
        for (int i = 0; i < 100 && budget.GiveBacks == 0; i++) await Task.Delay(20);
        Assert.Equal((1, 0L), (budget.GiveBacks, budget.Used));

        // A small body is not worth a collection.
        Assert.True(await budget.TryReserveAsync(client, 1000, TimeSpan.Zero, default));
        budget.Release(client, 1000);
        // Leaves time for an unwanted give-back to show up before the count is checked again.
        await Task.Delay(200);
        Assert.Equal(1, budget.GiveBacks);
    }

    /// <summary>Sends one request on a connection of its own (from <paramref name="from"/>) and returns its status line.</summary>
    private static async Task<string?> Send(HttpHost http, string request, IPAddress? from = null)
    {
        // Port 0 lets the system choose a free local port on the given address.
        using var raw = from == null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        await raw.ConnectAsync(http.LocalEndPoint);
        await raw.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request));
        return await new StreamReader(raw.GetStream()).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_head_that_trickles_in_and_connections_past_the_cap_of_one_address_are_closed()
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        // The low cap and the one-second head timeout are both tested against this one host.
        var limits = HttpLimits.Default with { MaxConnectionsPerAddress = 2, HeadTimeout = TimeSpan.FromSeconds(1) };
        var log = new MemoryLog();
        await using var http = ReferenceGhostServer.StartHttp(store, limits, log);

        // A byte every 200 ms keeps the connection busy but never finishes the head: the deadline is for the whole head.
        using var slow = await Raw(http);
        var started = DateTime.UtcNow;
        bool closed = false;
        // At 200 ms a character the whole text would take over 40 seconds and lacks the closing
        // blank line, so only the server can end the loop early.
        foreach (char c in "GET /1.json HTTP/1.1\r\nHost: x\r\nX-Padding: " + new string('a', 200))
        {
            try
            {
                await slow.GetStream().WriteAsync(new[] { (byte)c });
            }
            catch (IOException)
            {
                closed = true;
                break;
            }
            await Task.Delay(200);
            // A cut connection shows up either as a failed write or as a readable socket,
            // whichever comes first, so both end the loop.
            if (slow.Client.Poll(0, SelectMode.SelectRead)) { closed = true; break; }
        }
        Assert.True(closed, "the trickling head was not cut off");
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(6));

        using var first = await Raw(http);
        using var second = await Raw(http);
        // The server has closed the slow connection, so these two fill the cap. The pause lets it
        // count them before the third arrives.
        await Task.Delay(200);
        using var third = await Raw(http);
        Assert.True(await ClosedByServer(third));
        Assert.Contains(log.Lines, l => l.Message.Contains("the cap for one address is 2"));
        // The two within the cap are served.
        await first.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
        Assert.Equal("HTTP/1.1 200 OK", await new StreamReader(first.GetStream()).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private static async Task<bool> ClosedByServer(TcpClient client)
    {
        try
        {
            // Reading 0 bytes means an orderly close and an IOException a reset; both count as
            // closed. An answer byte gives false, and a connection still open after 10 seconds
            // throws a TimeoutException that fails the test.
            return await client.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromSeconds(10)) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static async Task<TcpClient> Raw(HttpHost http)
    {
        var raw = new TcpClient();
        await raw.ConnectAsync(http.LocalEndPoint);
        return raw;
    }
}

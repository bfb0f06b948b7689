/*
 * Checks the ghost store's REST subset at three levels: the key generator alone, the request
 * handler called in process, and the HTTP listener over loopback. Appended ghosts get keys that
 * sort in the order they were made, and the listing depends on this to return the newest ones.
 * Refused requests are checked both by their answer and by looking into the store afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Emberlap.Server.Http;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Http;

/// <summary>The server's REST ghost store: append keys, the three requests, the ordering by a child, and
/// what it refuses.</summary>
public class GhostRestTests : IDisposable
{
    /// <summary>
    /// Written without spaces because stored ghosts must come back as the very same text.
    /// </summary>
    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-rest-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that open no store never create the folder; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The value is inserted as raw JSON, so a caller who wants a string must pass its quotes as
    /// well.
    /// </summary>
    private static string WithTimestamp(string timestamp) => "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}],\"timestamp\":" + timestamp + "}";

    [Fact]
    public void Append_keys_carry_the_time_then_count_up_within_a_millisecond()
    {
        long now = 1_766_530_000_123;
        // The generator reads the clock through this closure, so changing the local variable moves
        // its time.
        var keys = new AppendKeys(() => now);
        var made = Enumerable.Range(0, 200).Select(_ => keys.Next()).ToList();
        now++;
        made.Add(keys.Next());
        now -= 5; // a clock that goes back still gives later keys
        made.Add(keys.Next());
        Assert.All(made, k => Assert.Equal(20, k.Length));
        Assert.All(made, k => Assert.All(k, c => Assert.Contains(c, AppendKeys.ALPHABET)));
        Assert.Equal(made.Distinct().Count(), made.Count);
        // Ordinal order must equal the order of making, across the 200 keys of one millisecond,
        // the step forward and the step back.
        Assert.Equal(made.OrderBy(k => k, StringComparer.Ordinal), made);
        // The first eight characters are the milliseconds as base-64 digits, most significant
        // first, which gives 48 bits of time.
        long time = made[0][..8].Aggregate(0L, (t, c) => t * 64 + AppendKeys.ALPHABET.IndexOf(c));
        Assert.Equal(1_766_530_000_123, time);
        Assert.Equal(made[0][..8], made[199][..8]);
        // Index 200 is the first key made after the clock advanced; the 200 before it share their
        // time part.
        Assert.NotEqual(made[0][..8], made[200][..8]);
        // The alphabet must hold 64 distinct characters in ascending order. Otherwise comparing
        // keys as strings would not compare the times they encode.
        Assert.Equal((64, new string(AppendKeys.ALPHABET.Order().ToArray())), (AppendKeys.ALPHABET.Distinct().Count(), AppendKeys.ALPHABET));
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Posted_and_put_ghosts_come_back_as_the_last_ten_in_the_child_order(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        var api = new GhostRestApi(store, Catalogue.Game);
        var posted = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var answer = await api.HandleAsync("POST", "/3.json", Encoding.UTF8.GetBytes(Ghost));
            Assert.Equal(200, answer.Status);
            posted.Add(JsonDocument.Parse(answer.Body).RootElement.GetProperty("name").GetString()!);
        }
        // PUT answers with the stored body, whereas POST answers with the new key under "name".
        Assert.Equal(new RestAnswer(200, Ghost), await api.HandleAsync("PUT", "/3/4711.json", Encoding.UTF8.GetBytes(Ghost)));

        // No record has a "timestamp": the ten largest keys, numeric keys sorting before the others.
        var last = await api.HandleAsync("GET", "/3.json?orderBy=%22timestamp%22&limitToLast=10", default);
        Assert.Equal(200, last.Status);
        var keys = JsonDocument.Parse(last.Body).RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // Thirteen ghosts are stored. 4711 sorts first as a numeric key, so the last ten leave out
        // that one and the first two posts.
        Assert.Equal(posted.Skip(2), keys);
        Assert.All(JsonDocument.Parse(last.Body).RootElement.EnumerateObject(), p => Assert.Equal(Ghost, p.Value.GetRawText()));

        // By the child: missing, false, true, numbers, strings, objects; ties by key.
        foreach (var (key, value) in new[] { ("a", "\"b\""), ("b", "\"a\""), ("c", "{\"deep\":1}"), ("d", "2.5"), ("e", "-1"), ("f", "true"), ("g", "false"), ("h", "2.5") })
            Assert.Equal(200, (await api.HandleAsync("PUT", "/9/" + key + ".json", Encoding.UTF8.GetBytes(WithTimestamp(value)))).Status);
        await api.HandleAsync("PUT", "/9/z.json", Encoding.UTF8.GetBytes(Ghost));
        var ordered = await api.HandleAsync("GET", "/9.json?orderBy=\"timestamp\"&limitToLast=8", default);
        // Of nine records, z has no timestamp, sorts lowest and falls outside the limit of 8. d
        // and h both hold 2.5 and are ordered by key.
        Assert.Equal(["g", "f", "e", "d", "h", "b", "a", "c"], JsonDocument.Parse(ordered.Body).RootElement.EnumerateObject().Select(p => p.Name));
        var byKey = await api.HandleAsync("GET", "/9.json?orderBy=\"$key\"&limitToLast=2", default);
        Assert.Equal(["h", "z"], JsonDocument.Parse(byKey.Body).RootElement.EnumerateObject().Select(p => p.Name));
        // A valid track without ghosts is an empty object with status 200, not an error.
        Assert.Equal(new RestAnswer(200, "{}"), await api.HandleAsync("GET", "/7.json?orderBy=\"timestamp\"&limitToLast=10", default));
    }

    /// <summary>
    /// 404 stands for a method and path that form no known request, such as PUT without a key or
    /// POST with one, and 405 for an unsupported method. 400 means that the route was recognised
    /// but its track, key, body or query was refused.
    /// </summary>
    [Theory]
    [InlineData("POST", "/45.json", Ghost, 400)]
    [InlineData("POST", "/-1.json", Ghost, 400)]
    [InlineData("POST", "/03.json", Ghost, 400)]
    [InlineData("POST", "/x.json", Ghost, 400)]
    [InlineData("POST", "/3.json", "{}", 400)]
    [InlineData("POST", "/3.json", "not json", 400)]
    [InlineData("POST", "/3.json", "{\"recordPositionList\":[{\"x\":NaN,\"y\":0,\"z\":0}]}", 400)]
    [InlineData("POST", "/3.json", "{\"recordPositionList\":[{\"x\":-100000.5,\"y\":0,\"z\":0}]}", 400)]
    [InlineData("PUT", "/3/a.b.json", Ghost, 400)]
    [InlineData("PUT", "/3/..%2F..%2Fetc.json", Ghost, 404)]
    [InlineData("PUT", "/3/k'--.json", Ghost, 400)]
    [InlineData("PUT", "/3.json", Ghost, 404)]
    [InlineData("POST", "/3/k.json", Ghost, 404)]
    [InlineData("GET", "/3", "", 404)]
    [InlineData("DELETE", "/3.json", "", 405)]
    [InlineData("GET", "/3.json?orderBy=\"score\"", "", 400)]
    [InlineData("GET", "/3.json?orderBy=\"timestamp\"&limitToLast=0", "", 400)]
    [InlineData("GET", "/3.json?orderBy=\"timestamp\"&limitToLast=1001", "", 400)]
    [InlineData("GET", "/3.json?orderBy=\"timestamp\"&limitToFirst=2", "", 400)]
    [InlineData("GET", "/3.json?shallow=true", "", 400)]
    [InlineData("POST", "/3.json?print=silent", Ghost, 400)]
    public async Task Requests_outside_the_subset_are_refused_and_store_nothing(string method, string target, string body, int status)
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        var api = new GhostRestApi(store, Catalogue.Game);
        var answer = await api.HandleAsync(method, target, Encoding.UTF8.GetBytes(body));
        Assert.Equal(status, answer.Status);
        Assert.True(JsonDocument.Parse(answer.Body).RootElement.TryGetProperty("error", out _));
        // Looks through all tracks from 0 to 44, not just the one named in the path, so a ghost
        // filed under a wrong track would be noticed too. 45 is the first number refused above.
        for (int track = 0; track < 45; track++) Assert.Empty(await store.LastGhostsAsync(track, 10, byKey: true));
    }

    [Fact]
    public async Task The_http_listener_serves_the_subset_over_loopback_and_refuses_an_oversized_body()
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        await using var http = ReferenceGhostServer.StartHttp(store);
        using var client = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + http.LocalEndPoint.Port + "/"), Timeout = TimeSpan.FromSeconds(20) };
        var post = await client.PostAsync("0.json", new StringContent(Ghost, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        string key = JsonDocument.Parse(await post.Content.ReadAsStringAsync()).RootElement.GetProperty("name").GetString()!;
        // This body is sent as plain text by StringContent's default and is still accepted: the
        // content type does not matter to the store.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("0/12.json", new StringContent(Ghost))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("0.json", new StringContent("{}"))).StatusCode);
        var get = await client.GetAsync("0.json?orderBy=%22timestamp%22&limitToLast=10");
        Assert.Equal("application/json", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(["12", key], JsonDocument.Parse(await get.Content.ReadAsStringAsync()).RootElement.EnumerateObject().Select(p => p.Name));

        // A raw socket can announce one byte more than the limit and then send no body at all. The
        // 413 must therefore come from the Content-Length header alone.
        using var raw = new TcpClient();
        await raw.ConnectAsync(IPAddress.Loopback, http.LocalEndPoint.Port);
        var stream = raw.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /0.json HTTP/1.1\r\nHost: x\r\nContent-Length: " + (HttpLimits.MAX_BODY + 1) + "\r\n\r\n"));
        var reply = await new StreamReader(stream).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("HTTP/1.1 413 ", reply);
        // Only the accepted POST and PUT are stored; neither refused request left anything behind.
        Assert.Equal(2, (await store.LastGhostsAsync(0, 10, byKey: true)).Count);
    }
}

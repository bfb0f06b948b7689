using System.Text;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.Platform.Tests.Services.CloudDatabase;

/// <summary>The cloud database's two backends behave alike: the embedded store and the REST client against a loopback server.</summary>
public class CloudDatabaseTests
{
    // A general store behind the REST side: the reference server keeps ghost records only, so it serves the launches' tests.
    public static TheoryData<string> Backends => new() { "embedded", "loopback fake" };

    /// <summary>A database of the named backend, with whatever it needs kept alive until disposed.</summary>
    private sealed class Backend : IDisposable
    {
        private readonly IGhostRestServer? _server;
        public readonly ICloudDatabase Database;

        public Backend(string kind)
        {
            if (GhostRestServers.All.TryGetValue(kind, out var start))
            {
                _server = start();
                Database = new RestCloudDatabase(_server.BaseUrl + "/");
            }
            else
            {
                Database = new SqliteCloudDatabase(null);
            }
        }

        public void Dispose()
        {
            (Database as IDisposable)?.Dispose();
            _server?.Dispose();
        }
    }

    [Fact]
    public void Append_keys_are_twenty_characters_that_sort_by_creation_even_within_one_millisecond()
    {
        long now = 1_766_000_000_000;
        var keys = new AppendKeys(() => now, new Random(1));
        var made = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            if (i % 50 == 0) now += 1;
            made.Add(keys.Next());
        }
        Assert.All(made, k => Assert.Equal(20, k.Length));
        Assert.All(made, k => Assert.All(k, c => Assert.Contains(c, AppendKeys.ALPHABET)));
        Assert.Equal(made, made.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(200, made.Distinct().Count());
        // The first eight characters are the time: a later millisecond sorts after.
        Assert.Equal(made[0][..8], made[49][..8]);
        Assert.NotEqual(made[49][..8], made[50][..8]);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_query_orders_by_the_child_missing_first_then_false_true_numbers_strings_objects_ties_by_key(string kind)
    {
        using var backend = new Backend(kind);
        var node = backend.Database.Root.Child("order");
        var values = new Dictionary<string, string>
        {
            ["obj"] = "{\"t\":{\"a\":1}}",
            ["s-b"] = "{\"t\":\"b\"}",
            ["s-a"] = "{\"t\":\"a\"}",
            ["n10"] = "{\"t\":10}",
            ["n-2"] = "{\"t\":-2.5}",
            ["true"] = "{\"t\":true}",
            ["false"] = "{\"t\":false}",
            ["none-b"] = "{\"x\":1}",
            ["none-a"] = "5",
            ["12"] = "{}",
            ["3"] = "{}",
        };
        foreach (var (key, json) in values) await node.Child(key).SetRawJsonValueAsync(json);

        var all = await node.OrderByChild("t").GetValueAsync();
        // Among the ones without the child, integer keys come first by value, then the others by ordinal.
        Assert.Equal(["3", "12", "none-a", "none-b", "false", "true", "n-2", "n10", "s-a", "s-b", "obj"], all.Select(c => c.Key));
        Assert.Equal("{\"t\":10}", all.Single(c => c.Key == "n10").RawJson.Replace(" ", ""));

        var last = await node.OrderByChild("t").LimitToLast(3).GetValueAsync();
        Assert.Equal(["s-a", "s-b", "obj"], last.Select(c => c.Key));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Without_the_child_anywhere_the_last_ten_are_the_ten_latest_appends(string kind)
    {
        using var backend = new Backend(kind);
        var track = backend.Database.Root.Child("0");
        var keys = new List<string>();
        for (int i = 0; i < 12; i++) keys.Add(await track.PushRawJsonValueAsync("{\"n\":" + i + "}"));
        Assert.All(keys, k => Assert.Equal(20, k.Length));

        var got = await track.OrderByChild("timestamp").LimitToLast(10).GetValueAsync();
        Assert.Equal(keys.Skip(2), got.Select(c => c.Key));
        Assert.Equal("{\"n\":11}", got[^1].RawJson);
        Assert.Empty(await backend.Database.Root.Child("7").OrderByChild("timestamp").LimitToLast(10).GetValueAsync());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_write_replaces_the_value_and_text_that_is_not_json_is_refused(string kind)
    {
        using var backend = new Backend(kind);
        var place = backend.Database.Root.Child("3/1234");
        await place.SetRawJsonValueAsync("{\"v\":1}");
        await place.SetRawJsonValueAsync("{\"v\":2}");
        var got = Assert.Single(await backend.Database.Root.Child("3").OrderByChild("timestamp").GetValueAsync());
        Assert.Equal(("1234", "{\"v\":2}"), (got.Key, got.RawJson));
        await Assert.ThrowsAnyAsync<Exception>(() => backend.Database.Root.Child("3").PushRawJsonValueAsync("{not json"));
        Assert.Single(await backend.Database.Root.Child("3").OrderByChild("timestamp").GetValueAsync());
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a#")]
    [InlineData("$x")]
    [InlineData("[0]")]
    [InlineData("q\"")]
    [InlineData("")]
    public void Names_a_key_cannot_hold_are_refused_before_anything_is_sent(string name)
    {
        using var database = new SqliteCloudDatabase(null);
        Assert.Throws<ArgumentException>(() => database.Root.Child("0/" + name).Child(name));
        Assert.Throws<ArgumentException>(() => database.Root.OrderByChild(name));
    }

    [Fact]
    public async Task The_embedded_store_keeps_its_values_across_launches()
    {
        var file = Path.Combine(Path.GetTempPath(), "emberlap-cloud-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            string key;
            using (var first = new SqliteCloudDatabase(file)) key = await first.Root.Child("0").PushRawJsonValueAsync("{\"a\":1}");
            using var second = new SqliteCloudDatabase(file);
            Assert.Equal(key, Assert.Single(await second.Root.Child("0").OrderByChild("timestamp").LimitToLast(10).GetValueAsync()).Key);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public async Task The_rest_client_refuses_answers_too_large_too_slow_or_malformed()
    {
        var big = Encoding.UTF8.GetBytes("{\"k\":\"" + new string('x', 5000) + "\"}");
        using var server = new LoopbackHttpServer(seen => seen.Target.Split('?')[0] switch
        {
            "/big.json" => (200, "application/json", big),
            "/slow.json" => null,
            "/text.json" => (200, "text/plain", Encoding.UTF8.GetBytes("<html>")),
            "/list.json" => (200, "application/json", Encoding.UTF8.GetBytes("[1,2]")),
            "/down.json" => (503, "application/json", Encoding.UTF8.GetBytes("{}")),
            _ => (200, "application/json", Encoding.UTF8.GetBytes("{\"nokey\":1}")),
        });
        using var database = new RestCloudDatabase(server.BaseUrl, TimeSpan.FromSeconds(20), maxAnswerBytes: 4096);
        using var impatient = new RestCloudDatabase(server.BaseUrl, TimeSpan.FromMilliseconds(300));
        Task Query(string path) => database.Root.Child(path).OrderByChild("timestamp").LimitToLast(10).GetValueAsync();

        await Assert.ThrowsAsync<InvalidDataException>(() => Query("big"));
        // No answer in time is a failure that says so, not a cancellation nobody asked for.
        var late = await Assert.ThrowsAsync<TimeoutException>(() => impatient.Root.Child("slow").OrderByChild("timestamp").GetValueAsync());
        Assert.Equal("the cloud database did not answer within 0.3 s", late.Message);
        await Assert.ThrowsAsync<InvalidDataException>(() => Query("text"));
        await Assert.ThrowsAsync<InvalidDataException>(() => Query("list"));
        await Assert.ThrowsAsync<HttpRequestException>(() => Query("down"));
        await Assert.ThrowsAsync<InvalidDataException>(() => database.Root.Child("0").PushRawJsonValueAsync("{}"));
        Assert.Contains(server.Requests, r => r.Method == "GET" && r.Target == "/big.json?orderBy=%22timestamp%22&limitToLast=10");
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://host/db")]
    [InlineData("not a url SECRET")]
    [InlineData("http://host/db?auth=SECRET")]
    [InlineData("http://user:SECRET@host/db?auth=SECRET")]
    public void A_rest_address_that_is_not_http_is_refused_and_a_secret_in_it_is_not_repeated(string url) =>
        Assert.DoesNotContain("SECRET", Assert.Throws<ArgumentException>(() => new RestCloudDatabase(url)).Message);

    [Fact]
    public async Task A_redirect_is_followed_only_by_a_read_and_only_within_the_databases_own_host()
    {
        using var elsewhere = new LoopbackHttpServer(_ => (200, "application/json", Encoding.UTF8.GetBytes("{\"name\":\"taken\"}")));
        string? self = null;
        using var server = new LoopbackHttpServer(
            seen => (seen.Method, seen.Target.Split('?')[0]) switch
            {
                ("GET", "/0.json") => (200, "application/json", Encoding.UTF8.GetBytes("{\"k\":{\"a\":1}}")),
                (_, "/moved.json" or "/away.json" or "/1.json") => (307, "application/json", Encoding.UTF8.GetBytes("{}")),
                _ => (404, "application/json", Encoding.UTF8.GetBytes("{}")),
            },
            seen => seen.Target.Split('?')[0] switch
            {
                "/moved.json" => self + "/0.json",
                "/away.json" or "/1.json" => elsewhere.BaseUrl + "/0.json",
                _ => null,
            });
        self = server.BaseUrl;
        using var database = new RestCloudDatabase(server.BaseUrl, TimeSpan.FromSeconds(20));

        var moved = await database.Root.Child("moved").OrderByChild("timestamp").LimitToLast(10).GetValueAsync();
        Assert.Equal(["k"], moved.Select(c => c.Key));
        var away = await Assert.ThrowsAsync<HttpRequestException>(() => database.Root.Child("away").OrderByChild("timestamp").GetValueAsync());
        Assert.Contains("a redirect off its own host is not followed", away.Message);
        var write = await Assert.ThrowsAsync<HttpRequestException>(() => database.Root.Child("1").PushRawJsonValueAsync("{\"ghost\":1}"));
        Assert.Contains("a write is not sent again elsewhere", write.Message);
        Assert.Empty(elsewhere.Requests);
    }
}

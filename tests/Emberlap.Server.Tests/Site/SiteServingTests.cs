using System.Net;
using Emberlap.Logging;
using Emberlap.Server.Http;
using Emberlap.Server.Site;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Store;

namespace Emberlap.Server.Tests.Site;

/// <summary>How pages are served under load and when the store fails: one render a lifetime shared by
/// everyone who asks, nothing kept of a failure.</summary>
public class SiteServingTests
{
    [Fact]
    public async Task A_page_is_rendered_once_a_lifetime_however_many_ask_and_a_failed_render_is_not_kept()
    {
        long now = 0;
        var cache = new PageCache(TimeSpan.FromSeconds(2), clock: () => now);
        int renders = 0;
        var release = new TaskCompletionSource();
        async Task<RenderedPage> Render()
        {
            Interlocked.Increment(ref renders);
            await release.Task;
            return new RenderedPage(200, [1], "\"a\"");
        }
        var asking = Enumerable.Range(0, 20).Select(_ => cache.GetAsync("index@en", Render)).ToList();
        release.SetResult();
        await Task.WhenAll(asking);
        Assert.Equal(1, renders);
        now = 1999;
        await cache.GetAsync("index@en", Render);
        Assert.Equal(1, renders);
        now = 2000;
        await cache.GetAsync("index@en", Render);
        Assert.Equal(2, renders);

        await Assert.ThrowsAsync<StoreFailedException>(() => cache.GetAsync("track/1/1@en", () => throw new StoreFailedException("down")));
        Assert.Equal(200, (await cache.GetAsync("track/1/1@en", Render)).Status);
    }

    [Fact]
    public async Task A_store_that_fails_is_answered_503_to_come_back_and_the_next_page_is_read_again()
    {
        var data = new FailingData();
        var log = new MemoryLog();
        await using var http = new HttpHost(new IPEndPoint(IPAddress.Loopback, 0), log, HttpLimits.Default,
            [new SiteModule(data, new SiteNames(new Dictionary<string, Dictionary<string, string>>()), log, lifetime: TimeSpan.FromSeconds(60))]);
        http.Start();
        using var client = new HttpClient { BaseAddress = new Uri("http://" + http.LocalEndPoint), Timeout = TimeSpan.FromSeconds(20) };
        foreach (var path in new[] { "/", "/track/0", "/player/1", "/record/1", "/record/1/ghost" })
        {
            var down = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Equal("5", down.Headers.GetValues("Retry-After").Single());
            Assert.Equal("no-store", down.Headers.CacheControl?.ToString());
            Assert.Contains("The leaderboards are unavailable right now", await down.Content.ReadAsStringAsync());
        }
        Assert.True(log.Contains("site: the store failed, answering 503: the disk is full"));
        data.Failing = false;
        var up = await client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        Assert.Contains("No records yet.", await up.Content.ReadAsStringAsync());
    }

    private sealed class FailingData : ISiteData
    {
        public volatile bool Failing = true;

        public int TrackCount => 1;

        private Task<T> Answer<T>(T value) => Failing ? Task.FromException<T>(new StoreFailedException("the disk is full")) : Task.FromResult(value);

        public Task<IReadOnlyList<BoardPage>> TopsAsync(int count) => Answer<IReadOnlyList<BoardPage>>([new BoardPage(0, 0, [])]);
        public Task<IReadOnlyList<BoardPage>> TopsAsync(IReadOnlyList<int> boards, int count) => Answer<IReadOnlyList<BoardPage>>(boards.Select(b => new BoardPage(b, 0, [])).ToList());
        public Task<IReadOnlyList<SiteCourse>> CoursesAsync(CourseListing listing, int limit) => Answer<IReadOnlyList<SiteCourse>>([]);
        public Task<SiteCourse?> CourseAsync(int board) => Answer<SiteCourse?>(null);
        public Task<BoardPage> BoardAsync(int track, long offset, int count) => Answer(new BoardPage(track, 0, []));
        public Task<PlayerView?> PlayerAsync(long playerId) => Answer<PlayerView?>(null);
        public Task<RecordView?> RecordAsync(long recordId) => Answer<RecordView?>(null);
        public Task<string?> GhostFileAsync(long recordId) => Answer<string?>(null);
    }

    [Theory]
    [InlineData("Mina", "Mina")]
    [InlineData("  준 ", "준")]
    [InlineData("<script>alert(1)</script>", "<script>alert(1)</script>")]
    [InlineData("e\u0301cole", "\u00E9cole")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("two\nlines", null)]
    [InlineData("ab\u202Edc", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("a\uFFFDb", null)]
    public void A_name_is_kept_only_when_it_is_fit_to_show(string name, string? kept)
    {
        Assert.Equal(kept, PlayerNameRule.Fit(name));
        Assert.Null(PlayerNameRule.Fit(name + (char)0xD800));
    }

    [Theory]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":5,\"splits\":[1.5,3,4.25]}", "1.5,3,4.25")]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":5}", "")]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":3,\"car\":5,\"splits\":[1]}", null)]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":4,\"splits\":[1]}", null)]
    [InlineData("{\"format\":\"other\",\"track\":2,\"car\":5,\"splits\":[1]}", null)]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":5,\"splits\":[3,2]}", null)]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":5,\"splits\":[\"1\"]}", null)]
    [InlineData("{\"format\":\"emberlap ghost\",\"track\":2,\"car\":5,\"splits\":[-1]}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("not json", null)]
    public void A_run_file_gives_its_splits_only_when_it_is_a_run_of_its_record(string file, string? splits)
    {
        var read = SplitsText.OfRunFile(file, 2, 5);
        Assert.Equal(splits, read == null ? null : SplitsText.Format(read));
        if (read != null) Assert.Equal(read, SplitsText.Parse(SplitsText.Format(read)));
    }
}

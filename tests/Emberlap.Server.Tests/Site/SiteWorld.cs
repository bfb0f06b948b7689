using System.Globalization;
using System.Net;
using Emberlap.Logging;
using Emberlap.Server;
using Emberlap.Server.Http;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Site;

/// <summary>
/// The server's HTTP side as the server runs it (site, REST store, operations) over a SQLite store of its
/// own (or one it is given), with pages rendered afresh for every request, and helpers that fill the boards
/// through the store.
/// </summary>
internal sealed class SiteWorld : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-site-test-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLog Log = new();
    public readonly SqlRecordStore Store;
    public readonly HttpHost Http;
    public readonly HttpClient Client;
    private readonly bool _ownsStore;

    /// <param name="daily">What the game names as each day's course of the day; none: no course is one.</param>
    public SiteWorld(Catalogue? catalogue = null, TimeSpan? pageLifetime = null, SqlRecordStore? store = null, string backend = StoreAttribute.Sqlite,
        Emberlap.Server.Site.Daily.IDailyCourseDraw? daily = null)
    {
        _ownsStore = store == null;
        Store = store ?? ServerFixture.OpenStore(backend, _folder);
        var options = new ServerOptions(IPAddress.Loopback, 0, _folder) { Catalogue = catalogue ?? Catalogue.Game };
        Http = Program.Http(options, 0, Store, Log, new Emberlap.Server.Operations.ServerMetrics(), pageLifetime ?? TimeSpan.Zero, daily);
        Http.Start();
        Client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
    }

    public string BaseUrl => "http://" + Http.LocalEndPoint;

    public long Player(string pid, string? name = null)
    {
        long uid = Store.LoginAsync(pid).GetAwaiter().GetResult();
        if (name != null) Store.SetNameAsync(uid, name).GetAwaiter().GetResult();
        return uid;
    }

    /// <summary>A lap of <paramref name="seconds"/>; with <paramref name="splits"/> it keeps a run file with them. The record id.</summary>
    public long Lap(long uid, int track, int car, double seconds, double[]? splits = null, bool verified = false)
    {
        var outcome = Store.SubmitLapAsync(uid, track, car, (long)Math.Round(seconds * 1e6), 12).GetAwaiter().GetResult();
        if (outcome.NewRecord && splits != null)
            Assert.True(Store.KeepRunFileAsync(uid, outcome.RecordId, track, RunFile(track, car, seconds, splits), SplitsText.Format(splits), verified).GetAwaiter().GetResult());
        return outcome.RecordId;
    }

    /// <summary>A course description as the game writes one out: its name line, then what it is.</summary>
    public static string Description(string name, int longPieces) =>
        "course " + name + "\nFlatStart\n" + string.Concat(Enumerable.Repeat("FlatLong\n", longPieces)) + "FlatFinish\n";

    /// <summary>Shares a course as the REST store keeps one (published now, by <paramref name="author"/>), raced
    /// <paramref name="races"/> times after; the course as kept.</summary>
    public StoredCourse Course(string name, string author, int longPieces, int races = 0)
    {
        string description = Description(name, longPieces);
        string id = Emberlap.Protocol.Online.CourseIdentity.OfText(description);
        var course = new StoredCourse(id, Emberlap.Protocol.Online.CourseIdentity.Board(id), name, author, description, 0, 0);
        var kept = Store.KeepCourseAsync(course).GetAwaiter().GetResult();
        for (int i = 0; i < races; i++) kept = Store.KeepCourseAsync(course).GetAwaiter().GetResult();
        // Publication times are the server's milliseconds: the next course is newer.
        Thread.Sleep(2);
        return kept.Course;
    }

    /// <summary>Asks for <paramref name="path"/> until its page holds <paramref name="text"/> (what the site learns in the background).</summary>
    public async Task<string> WaitForAsync(string path, string text, string? language = null)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var (_, body, _) = await GetAsync(path, language);
            if (body.Contains(text, StringComparison.Ordinal) || waited.Elapsed > TimeSpan.FromSeconds(20)) return body;
            await Task.Delay(20);
        }
    }

    /// <summary>A run file as far as the site reads one (the game writes more: the ghost and the input).</summary>
    public static string RunFile(int track, int car, double seconds, double[] splits) =>
        "{\"format\":\"emberlap ghost\",\"formatVersion\":1,\"track\":" + track + ",\"car\":" + car + ",\"lapTime\":" +
        seconds.ToString("R", CultureInfo.InvariantCulture) + ",\"splits\":[" + string.Join(",", splits.Select(s => s.ToString("R", CultureInfo.InvariantCulture))) + "]}";

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> GetAsync(string path, string? language = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (language != null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Http.DisposeAsync();
        if (_ownsStore) await Store.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Emberlap.LoadTool;

/// <summary>
/// One reader of the leaderboard site, as a browser with one kept-alive connection: it starts on the front
/// page and follows a link of the page it just read (a track's board, its next page, a player, a record, a
/// record's ghost file), going back to the front page now and then, one request at a time, each answer
/// checked (200 with the page's kind, or a 404 for a page the boards no longer have).
/// </summary>
internal sealed partial class PageClient(int index, string baseUrl, Random random) : IDisposable
{
    public readonly List<long> LatencyTicks = new(1 << 14);
    public readonly List<string> Faults = new();
    public int Errors;
    public long Bytes;

    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5), AutomaticDecompression = DecompressionMethods.None })
    {
        BaseAddress = new Uri(baseUrl),
        Timeout = TimeSpan.FromSeconds(30),
    };

    [GeneratedRegex("href=\"(/(?:track|player|record)/[0-9]+(?:/ghost|\\?page=[0-9]+)?)\"")]
    private static partial Regex Link();

    public async Task RunAsync(DateTime deadline, CancellationToken cancel)
    {
        // Every other reader asks for Korean pages.
        string language = index % 2 == 0 ? "en-GB,en;q=0.9" : "ko-KR,ko;q=0.9";
        string next = "/";
        while (DateTime.UtcNow < deadline && !cancel.IsCancellationRequested)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, next);
            request.Headers.TryAddWithoutValidation("Accept-Language", language);
            long start = Stopwatch.GetTimestamp();
            string body;
            HttpStatusCode status;
            string? type;
            try
            {
                using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
                body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                (status, type) = (response.StatusCode, response.Content.Headers.ContentType?.MediaType);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (cancel.IsCancellationRequested || DateTime.UtcNow >= deadline) break;
                Fault(next + ": " + e.Message);
                next = "/";
                continue;
            }
            LatencyTicks.Add(Stopwatch.GetTimestamp() - start);
            Bytes += body.Length;
            bool ghost = next.EndsWith("/ghost", StringComparison.Ordinal);
            bool fine = status == HttpStatusCode.OK && type == (ghost ? "application/json" : "text/html") || status == HttpStatusCode.NotFound && next != "/";
            if (!fine) Fault(next + " answered " + (int)status + " " + type);
            var links = Link().Matches(ghost ? "" : body);
            next = links.Count == 0 || random.Next(5) == 0 ? "/" : links[random.Next(links.Count)].Groups[1].Value;
        }
    }

    /// <summary>The readers' figures as one JSON object: readers, pages a second, megabytes a second, median and
    /// 99th percentile, errors.</summary>
    public static string Figures(IReadOnlyList<PageClient> readers, TimeSpan elapsed)
    {
        var ticks = readers.SelectMany(r => r.LatencyTicks).Order().ToArray();
        double Ms(double p) => ticks.Length == 0 ? 0 : ticks[Math.Min(ticks.Length - 1, (int)(p * ticks.Length))] * 1000.0 / Stopwatch.Frequency;
        return FormattableString.Invariant(
            $"{{\"clients\":{readers.Count},\"requests\":{ticks.Length},\"pages_per_s\":{ticks.Length / elapsed.TotalSeconds:F0},\"mb_per_s\":{readers.Sum(r => r.Bytes) / elapsed.TotalSeconds / 1e6:F1},\"p50_ms\":{Ms(0.5):F2},\"p99_ms\":{Ms(0.99):F2},\"errors\":{readers.Sum(r => r.Errors)}}}");
    }

    private void Fault(string what)
    {
        Errors++;
        if (Faults.Count < 5) Faults.Add("page reader " + index + ": " + what);
    }

    public void Dispose() => _http.Dispose();
}

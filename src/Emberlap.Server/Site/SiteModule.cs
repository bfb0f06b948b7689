using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Emberlap.Server.Http;
using Emberlap.Server.Net;
using Emberlap.Server.Operations;
using Emberlap.Protocol.Online;
using Emberlap.Server.Site.Daily;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Site.Pages;
using Emberlap.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Emberlap.Server.Site;

/// <summary>
/// The leaderboard site on the HTTP port, beside the REST ghost store: <c>/</c> (every board's top three: the
/// tracks, the courses of the day, the newest and the most raced shared courses), <c>/track/N</c> (the board of
/// a track or of a shared course's board number, <c>?page=K</c>), <c>/player/ID</c> (a player's bests),
/// <c>/record/ID</c> (a record with its splits graph) and <c>/record/ID/ghost</c> (its ghost file), with
/// <c>/site.css</c>. Pages are rendered on the server in English or Korean by the Accept-Language header,
/// kept for a moment in a <see cref="PageCache"/> and sent with an entity tag and caching headers, so a
/// board under load costs one read a few seconds. A store that fails is answered 503.
/// </summary>
public sealed class SiteModule : IHttpModule
{
    /// <summary>How long a rendered page is served again before it is read anew.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(2);

    /// <summary>How long a browser or a proxy may keep a page without asking again.</summary>
    public const int BROWSER_SECONDS = 10;

    private const string POLICY = "default-src 'none'; style-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private readonly ISiteData _data;
    private readonly SiteNames _names;
    private readonly PageCache _cache;
    private readonly ServerMetrics? _metrics;
    private readonly RateLimitedLine _failures;
    private readonly DailyCourses? _daily;

    /// <param name="daily">The courses of the day as the game names them; without it no course is called one.</param>
    public SiteModule(ISiteData data, SiteNames names, ILog log, ServerMetrics? metrics = null, TimeSpan? lifetime = null, DailyCourses? daily = null)
    {
        _data = data;
        _names = names;
        _daily = daily;
        _metrics = metrics;
        _cache = new PageCache(lifetime ?? DefaultLifetime);
        _failures = new RateLimitedLine(log);
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        string[] reads = [HttpMethods.Get, HttpMethods.Head];
        routes.MapMethods("/", reads, ServeIndex);
        routes.MapMethods("/track/{track}", reads, ServeTrack);
        routes.MapMethods("/player/{id}", reads, ServePlayer);
        routes.MapMethods("/record/{id}", reads, ServeRecord);
        routes.MapMethods("/record/{id}/ghost", reads, ServeGhost);
        routes.MapMethods(SiteStyle.PATH, reads, ServeStyle);
    }

    private Task ServeIndex(HttpContext context) => Page(context, "index", Index);

    private Task ServeTrack(HttpContext context)
    {
        long page = 1;
        string? asked = context.Request.Query["page"];
        bool good = Number(context, "track", out long track) && (track < _data.TrackCount || track <= int.MaxValue && CourseIdentity.IsBoard((int)track))
            && (asked == null || long.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out page) && page >= 1 && page < int.MaxValue);
        return good ? Page(context, "track/" + track + "/" + page, text => Track(text, (int)track, page)) : NotFound(context);
    }

    private Task ServePlayer(HttpContext context) =>
        Number(context, "id", out long id) ? Page(context, "player/" + id, text => Player(text, id)) : NotFound(context);

    private Task ServeRecord(HttpContext context) =>
        Number(context, "id", out long id) ? Page(context, "record/" + id, text => Record(text, id)) : NotFound(context);

    private Task ServeGhost(HttpContext context) => Number(context, "id", out long id) ? Ghost(context, id) : NotFound(context);

    private static bool Number(HttpContext context, string name, out long value)
    {
        value = 0;
        return context.Request.RouteValues[name] is string text && text.Length <= 18
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private async Task<(int Status, string Html)> Index(SiteText text)
    {
        var tops = await _data.TopsAsync(IndexPage.TOP).ConfigureAwait(false);
        var sections = new List<BoardSection> { IndexPage.Tracks(text, _names, tops) };
        // The courses of the day, once the game has named one.
        if (_daily != null && await DailySection(text, _daily).ConfigureAwait(false) is { Cards.Count: > 0 } daily) sections.Add(daily);
        foreach (var (listing, heading) in new[] { (CourseListing.Newest, text.NewestCourses), (CourseListing.MostRaced, text.MostRacedCourses) })
        {
            var courses = (await _data.CoursesAsync(listing, IndexPage.COURSES).ConfigureAwait(false)).Select(Marked).ToList();
            var courseTops = await _data.TopsAsync(courses.Select(c => c.Board).ToList(), IndexPage.TOP).ConfigureAwait(false);
            sections.Add(IndexPage.Courses(text, heading, courses, courseTops));
        }
        return (200, IndexPage.Render(text, sections));
    }

    // Each recent day's course of the day as the game names it, with its board where the store keeps the course.
    private async Task<BoardSection> DailySection(SiteText text, DailyCourses daily)
    {
        var days = new List<(DateOnly Date, SiteCourse? Course)>();
        foreach (var (date, id) in daily.Recent())
        {
            var course = id == null ? null : await _data.CourseAsync(CourseIdentity.Board(id)).ConfigureAwait(false);
            // Another course on its board number would be no course of that day.
            days.Add((date, course != null && course.Id == id ? course with { Day = date } : null));
        }
        var kept = days.Where(d => d.Course != null).Select(d => d.Course!).ToList();
        var tops = await _data.TopsAsync(kept.Select(c => c.Board).ToList(), IndexPage.TOP).ConfigureAwait(false);
        int next = 0;
        return IndexPage.Daily(text, daily.Today, days.Select(d => (d.Date, d.Course, d.Course == null ? null : tops[next++])).ToList());
    }

    /// <summary>A kept course with the day it is the course of, when the game names it so.</summary>
    private SiteCourse Marked(SiteCourse course) => _daily?.DateOf(course.Id) is { } day ? course with { Day = day } : course;

    /// <summary>The names of the boards a page shows: the courses among them read from the store.</summary>
    private async Task<BoardNames> Names(IEnumerable<int> boards)
    {
        _daily?.Refresh();
        var courses = new Dictionary<int, SiteCourse>();
        foreach (int board in boards.Distinct())
            if (CourseIdentity.IsBoard(board) && await _data.CourseAsync(board).ConfigureAwait(false) is { } course) courses[board] = Marked(course);
        return new BoardNames(_names, courses);
    }

    private async Task<(int Status, string Html)> Track(SiteText text, int track, long page)
    {
        var names = await Names([track]).ConfigureAwait(false);
        // A board number beyond the catalogue is a board only while a shared course is kept under it.
        if (track >= _data.TrackCount && !names.IsCourse(track)) return (404, ErrorPage.Render(text, text.NotFound));
        var board = await _data.BoardAsync(track, (page - 1) * TrackPage.PAGE_SIZE, TrackPage.PAGE_SIZE).ConfigureAwait(false);
        if (page > TrackPage.PageCount(board.Players)) return (404, ErrorPage.Render(text, text.NotFound));
        return (200, TrackPage.Render(text, names, board, page));
    }

    private async Task<(int Status, string Html)> Player(SiteText text, long id)
    {
        var player = await _data.PlayerAsync(id).ConfigureAwait(false);
        if (player == null) return (404, ErrorPage.Render(text, text.NotFound));
        return (200, PlayerPage.Render(text, await Names(player.Bests.Select(b => b.Track)).ConfigureAwait(false), player));
    }

    private async Task<(int Status, string Html)> Record(SiteText text, long id)
    {
        var record = await _data.RecordAsync(id).ConfigureAwait(false);
        if (record == null) return (404, ErrorPage.Render(text, text.NotFound));
        var names = await Names([record.Track]).ConfigureAwait(false);
        return record.Track < _data.TrackCount || names.IsCourse(record.Track) ? (200, RecordPage.Render(text, names, record)) : (404, ErrorPage.Render(text, text.NotFound));
    }

    /// <summary>Reads and renders a page in a language: its status and its markup.</summary>
    private delegate Task<(int Status, string Html)> PageRender(SiteText text);

    private async Task Page(HttpContext context, string route, PageRender render)
    {
        long start = Stopwatch.GetTimestamp();
        var text = SiteLanguage.Pick(context.Request.Headers.AcceptLanguage);
        RenderedPage page;
        try
        {
            page = await _cache.GetAsync(route + "@" + text.Tag, async () =>
            {
                var (status, html) = await render(text).ConfigureAwait(false);
                return Rendered(status, html);
            }).ConfigureAwait(false);
        }
        catch (StoreFailedException e)
        {
            await Unavailable(context, "page", start, e).ConfigureAwait(false);
            return;
        }
        context.Response.Headers.Vary = "Accept-Language";
        await Send(context, page, page.Status == 200 ? "public, max-age=" + BROWSER_SECONDS : "public, max-age=" + BROWSER_SECONDS / 2).ConfigureAwait(false);
        _metrics?.Answered("page", page.Status < 300 ? "ok" : "refused", start);
    }

    // A store that cannot answer: 503 with a time to come back, never kept, one log line a second at most.
    private async Task Unavailable(HttpContext context, string kind, long start, StoreFailedException e)
    {
        _metrics?.StoreFailed(kind);
        _failures.Warning("site: the store failed, answering 503: " + e.Message);
        var text = SiteLanguage.Pick(context.Request.Headers.AcceptLanguage);
        context.Response.Headers.RetryAfter = "5";
        await Send(context, Rendered(503, ErrorPage.Render(text, text.Unavailable)), "no-store").ConfigureAwait(false);
        _metrics?.Answered(kind, "error", start);
    }

    private Task NotFound(HttpContext context) =>
        Page(context, "not-found", text => Task.FromResult((404, ErrorPage.Render(text, text.NotFound))));

    private static RenderedPage Rendered(int status, string content)
    {
        var body = Encoding.UTF8.GetBytes(content);
        return new RenderedPage(status, body, "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..20] + "\"");
    }

    private static async Task Send(HttpContext context, RenderedPage page, string caching, string contentType = "text/html; charset=utf-8")
    {
        var response = context.Response;
        var headers = response.Headers;
        headers.CacheControl = caching;
        headers.ETag = page.ETag;
        headers.XContentTypeOptions = "nosniff";
        headers.ContentSecurityPolicy = POLICY;
        headers["Referrer-Policy"] = "same-origin";
        if (page.Status == 200 && context.Request.Headers.IfNoneMatch.Contains(page.ETag))
        {
            response.StatusCode = 304;
            return;
        }
        response.StatusCode = page.Status;
        response.ContentType = contentType;
        response.ContentLength = page.Body.Length;
        if (!HttpMethods.IsHead(context.Request.Method)) await response.Body.WriteAsync(page.Body).ConfigureAwait(false);
    }

    private async Task Ghost(HttpContext context, long id)
    {
        long start = Stopwatch.GetTimestamp();
        string? file;
        try
        {
            file = await _data.GhostFileAsync(id).ConfigureAwait(false);
        }
        catch (StoreFailedException e)
        {
            await Unavailable(context, "ghost_file", start, e).ConfigureAwait(false);
            return;
        }
        if (file == null)
        {
            await NotFound(context).ConfigureAwait(false);
            return;
        }
        // A record's ghost file never changes; only retention may remove it.
        context.Response.Headers.ContentDisposition = "attachment; filename=\"" + RecordPage.GhostFileName(id) + "\"";
        await Send(context, Rendered(200, file), "public, max-age=3600", "application/json; charset=utf-8").ConfigureAwait(false);
        _metrics?.Answered("ghost_file", "ok", start);
    }

    private static Task ServeStyle(HttpContext context)
    {
        // The versioned address is kept for good; any other is a fresh look at the current sheet.
        bool versioned = context.Request.Query["v"] == SiteStyle.Version;
        var page = new RenderedPage(200, SiteStyle.Bytes, "\"" + SiteStyle.Version + "\"");
        return Send(context, page, versioned ? "public, max-age=31536000, immutable" : "public, max-age=300", "text/css; charset=utf-8");
    }
}

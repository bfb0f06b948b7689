/*
 * Checks the site's pages mostly by seeding a SiteWorld with players and laps, fetching pages over
 * HTTP and matching the returned HTML. Two tests skip the server: one calls the language choice
 * directly, the other renders the pages from values made by hand. Tests that lean on store queries
 * for paging and records run on both SQLite and Postgres. Each test that needs a world makes its
 * own, so the track numbers and counts it expects depend only on what it seeded itself. The
 * generated patterns pull ranks and times out of the markup, so a change to the table cells has to
 * be carried over to them.
 */
using System.Net;
using System.Text.RegularExpressions;
using Emberlap.Server.Site;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Site.Pages;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Site;

/// <summary>The boards as pages, over HTTP from a real store: ranks, paging, records and their ghosts,
/// languages, escaping, caching headers.</summary>
public partial class SitePagesTests
{
    [GeneratedRegex("<td class=\"rank\">(\\d+)</td>")]
    private static partial Regex RankCell();

    /// <summary>
    /// Flattens the rank column into one string, such as "49 52 53", so that order, ties and row
    /// count are checked together.
    /// </summary>
    private static string Ranks(string page) => string.Join(" ", RankCell().Matches(page).Select(m => m.Groups[1].Value));

    [Fact]
    public async Task A_board_ranks_equal_laps_alike_across_its_pages()
    {
        await using var world = new SiteWorld(new Catalogue(3, 40));
        // 53 players on track 1, the 49th to 51st on one lap: the tie straddles the end of the first page.
        for (int i = 0; i < 53; i++)
        {
            // Indexes count from 0, so 48, 49 and 50 are the 49th to 51st players. The two later
            // ones repeat the expression for 48 exactly, which makes all three laps the same 34.8
            // to the last bit.
            double lap = i is 49 or 50 ? 30 + 48 * 0.1 : 30 + i * 0.1;
            world.Lap(world.Player("p" + i), 1, i % 40, lap);
        }
        var (status, first, _) = await world.GetAsync("/track/1");
        Assert.Equal(HttpStatusCode.OK, status);
        // A page holds 50 rows: ranks 1 to 48, then two of the three tied players, who share rank
        // 49.
        Assert.Equal(string.Join(" ", Enumerable.Range(1, 48).Append(49).Append(49)), Ranks(first));
        Assert.Contains("53 players", first);
        Assert.Contains("Page 1 of 2", first);
        Assert.Contains("href=\"/track/1?page=2\"", first);

        var (_, second, _) = await world.GetAsync("/track/1?page=2");
        // The third tied player opens the page still at 49. Three players hold that rank, so the
        // next is 52, not 50 or 51; a rank counted from the page's start would fail here.
        Assert.Equal("49 52 53", Ranks(second));
        Assert.Contains("href=\"/track/1?page=1\"", second);
        Assert.DoesNotContain("?page=3", second);

        var (_, index, _) = await world.GetAsync("/");
        Assert.Contains("href=\"/track/1\"", index);
        Assert.Contains("0:30:000", index);
        // 30.3 is the fourth fastest lap, so the front page card must stop before it.
        Assert.DoesNotContain("0:30:300", index);

        // Covers pages past the end, zero and not numeric, a track one past the three that exist,
        // and ids that are negative, malformed or unknown. Each must give the HTML error page with
        // status 404, not an empty answer or a server error.
        foreach (var missing in new[] { "/track/1?page=3", "/track/1?page=0", "/track/1?page=x", "/track/3", "/track/-1", "/track/a", "/player/999", "/player/x", "/record/999", "/record/999/ghost" })
        {
            var (code, body, response) = await world.GetAsync(missing);
            Assert.True(code == HttpStatusCode.NotFound, missing + " answered " + code);
            Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString());
            Assert.Contains("There is no such page.", body);
        }
    }

    /// <summary>
    /// The lazy gap ties a rank to the nearest time after it. The dot does not match a line break,
    /// so a row must be rendered on one line for this to find it.
    /// </summary>
    [GeneratedRegex("<td class=\"rank\">(\\d+)</td>.*?<td class=\"time\"><a href=\"/record/\\d+\">([0-9:]+)</a>")]
    private static partial Regex RankAndTime();

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Every_page_of_a_long_board_starts_where_the_one_before_ended(string backend)
    {
        await using var world = new SiteWorld(new Catalogue(1, 40), backend: backend);
        // 230 players from 5 s to about 75 s: several to a rank bucket, and buckets in every ten-second group.
        var laps = Enumerable.Range(0, 230).Select(i => 5 + (i * 7919 % 230) * 0.3 + (i % 3 == 0 ? 0 : 0.05)).ToList();
        // 7919 leaves 99 over 230, and 99 shares no factor with 230, so the multiplier visits each
        // step from 0 to 229 once, in mixed order. Laps are therefore distinct and not inserted by
        // speed: player 1 gets 5 + 99 × 0.3 + 0.05 = 34.75 s. Order on the board can't come from
        // insertion.
        for (int i = 0; i < laps.Count; i++) world.Lap(world.Player("q" + i), 0, 0, laps[i]);
        // Laps are compared in whole microseconds. Rounding, not cutting, keeps floating point
        // noise from moving a lap down by one.
        var micros = laps.Select(l => (long)Math.Round(l * 1e6)).Order().ToList();
        // Works out each rank independently of the store, as one more than the number of faster
        // laps.
        var expected = micros.Select(m => (1 + micros.Count(o => o < m)) + " " + Emberlap.Server.Site.LapText.Of(m));

        var shown = new List<string>();
        // 230 rows at 50 a page make four full pages and a fifth with 30.
        for (int page = 1; page <= 5; page++)
        {
            var (status, body, _) = await world.GetAsync("/track/0?page=" + page);
            Assert.Equal(HttpStatusCode.OK, status);
            shown.AddRange(RankAndTime().Matches(body).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));
        }
        // Comparing the joined pages as one sequence exposes a row that is skipped, repeated or
        // misplaced where two pages meet.
        Assert.Equal(expected, shown);
        Assert.Equal(HttpStatusCode.NotFound, (await world.GetAsync("/track/0?page=6")).Status);
        // This number still fits an int, but multiplied by 50 rows it no longer does, so it guards
        // against an offset that wraps round to a valid row.
        Assert.Equal(HttpStatusCode.NotFound, (await world.GetAsync("/track/0?page=2147483646")).Status);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_record_shows_its_splits_against_the_best_and_a_beaten_record_keeps_its_mark_without_its_file(string backend)
    {
        await using var world = new SiteWorld(new Catalogue(3, 40), backend: backend);
        long ana = world.Player("p-ana", "Ana"), bo = world.Player("p-bo", "Bo");
        long first = world.Lap(ana, 2, 5, 30.5, [10.0, 20.0, 30.5], verified: true);
        // Against Ana's splits this is 9.8 - 10.0 = -0.20, then 20.5 - 20.0 = +0.50 and 31.0 -
        // 30.5 = +0.50. It is seeded without the verified flag, which the page must say.
        long chase = world.Lap(bo, 2, 6, 31.0, [9.8, 20.5, 31.0]);

        var (_, chasing, _) = await world.GetAsync("/record/" + chase);
        Assert.Contains("<h1>0:31:000</h1>", chasing);
        Assert.Contains("not verified", chasing);
        Assert.Contains("<dd>2</dd>", chasing);
        Assert.Contains("href=\"/record/" + first + "\">0:30:500</a>", chasing);
        Assert.Contains("<span class=\"ahead\">-0.20</span>", chasing);
        // The encoder writes the plus sign as an entity, so the raw markup has to be matched in
        // that form.
        Assert.Contains("<span class=\"behind\">&#x2B;0.50</span>", chasing);
        Assert.Equal(3, Regex.Matches(chasing, "<circle ").Count);
        Assert.Contains("href=\"/record/" + chase + "/ghost\"", chasing);

        // Ana beats her own best: the new one is the track's best, the old one a former best that keeps its
        // splits and its mark but no longer its file.
        long better = world.Lap(ana, 2, 5, 29.9, [9.9, 19.9, 29.9], verified: true);
        var (_, old, _) = await world.GetAsync("/record/" + first);
        Assert.Contains("A former best of this player", old);
        Assert.Contains("✓ </span>verified", old);
        Assert.Contains("No ghost file is kept for this record.", old);
        // The page of the beaten record still opens, but its download address answers 404, in line
        // with the note on the page.
        Assert.Equal(HttpStatusCode.NotFound, (await world.GetAsync("/record/" + first + "/ghost")).Status);
        var (_, best, _) = await world.GetAsync("/record/" + better);
        Assert.Contains("This is the track&#x27;s best run.", best);
        Assert.Contains("<dd>1</dd>", best);

        var (status, file, response) = await world.GetAsync("/record/" + better + "/ghost");
        Assert.Equal(HttpStatusCode.OK, status);
        // The file must come back exactly as it was submitted, car and splits included.
        Assert.Equal(SiteWorld.RunFile(2, 5, 29.9, [9.9, 19.9, 29.9]), file);
        Assert.Equal("attachment; filename=\"emberlap-record" + better + ".json\"", response.Content.Headers.ContentDisposition?.ToString());

        var (_, player, _) = await world.GetAsync("/player/" + ana);
        Assert.Contains("<h1>Ana</h1>", player);
        Assert.Contains("href=\"/record/" + better + "\"", player);
        // The player page lists the current best for a track, not the beaten one. The closing
        // quote in the pattern stops a short id from matching the start of a longer one.
        Assert.DoesNotContain("/record/" + first + "\"", player);
        // A player without a chosen name is shown by their public number; nothing else of theirs is shown.
        long plain = world.Player("secret-device-id");
        // The lap puts this player on track 0's board, so the check below looks at pages where
        // they are really listed.
        world.Lap(plain, 0, 0, 40);
        var (_, unnamed, _) = await world.GetAsync("/player/" + plain);
        Assert.Contains("<h1>Player " + plain + "</h1>", unnamed);
        Assert.DoesNotContain("secret-device-id", unnamed + (await world.GetAsync("/")).Body + (await world.GetAsync("/track/0")).Body);
    }

    /// <summary>
    /// The highest weighted language the site has wins, and a region such as ko-KR counts as its
    /// language. French is passed over for Korean at 0.5, a weight of 0 rules a language out, and a
    /// missing, wildcard or malformed header falls back to English.
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("ko", "ko")]
    [InlineData("ko-KR,ko;q=0.9,en-US;q=0.8,en;q=0.7", "ko")]
    [InlineData("en-US,en;q=0.9,ko;q=0.8", "en")]
    [InlineData("fr-FR,fr;q=0.9,ko;q=0.5", "ko")]
    [InlineData("fr", "en")]
    [InlineData("ko;q=0,en;q=0.1", "en")]
    [InlineData("*", "en")]
    [InlineData(";;q=,", "en")]
    public void The_page_language_follows_the_browser(string? header, string tag) =>
        Assert.Equal(tag, SiteLanguage.Pick(header == null ? null : [header]).Tag);

    [Fact]
    public async Task A_Korean_browser_gets_the_Korean_page_and_names()
    {
        await using var world = new SiteWorld(new Catalogue(2, 40));
        world.Lap(world.Player("p1", "Mina"), 0, 1, 25);
        var (_, korean, response) = await world.GetAsync("/track/0", "ko-KR,ko;q=0.9");
        Assert.Contains("<html lang=\"ko\">", korean);
        Assert.Contains("<h1>새벽 초원</h1>", korean);
        Assert.Contains("스패로", korean);
        Assert.Contains("플레이어 1명", korean);
        // One address serves both languages and may be cached publicly, so caches must be told
        // that the answer depends on this header; otherwise a Korean page could reach an English
        // reader.
        Assert.Contains("Accept-Language", response.Headers.Vary);
        var (_, english, _) = await world.GetAsync("/track/0", "en");
        Assert.Contains("<h1>Dawn Meadow</h1>", english);
        Assert.Contains("Sparrow", english);
    }

    [Fact]
    public void Every_value_on_every_page_is_escaped()
    {
        const string evil = "<script>alert(1)</script>\"'&<img src=x onerror=alert(2)>";
        // The value mixes tags, both kinds of quote and an ampersand, to catch escaping that
        // covers element text but not attributes. Here it is the name of a track and of a car;
        // below it is also a player, a course and an author.
        var names = new SiteNames(new Dictionary<string, Dictionary<string, string>> { ["english"] = new() { ["TRACK.1"] = evil, ["CAR.1"] = evil } });
        var text = SiteText.English;
        var row = new BoardRow(1, 7, evil, 0, 20_000_000, 9, true);
        var splits = new List<double> { 1, 2 };
        // A shared course named and made by the same hand, on a board of its own.
        var course = new SiteCourse(1_000_123, new string('a', 32), evil, evil, 0, 2);
        // Pages find a course by its board number, so the renders using course.Board take the
        // course path and those on board 0 the track path.
        var boards = new BoardNames(names, new Dictionary<int, SiteCourse> { [course.Board] = course });
        var board = new BoardPage(0, 1, [row]);
        // The two record pages differ in their last argument: one has a best run to compare splits
        // with, the other has null.
        string[] pages =
        [
            IndexPage.Render(text, [IndexPage.Tracks(text, names, [board]), IndexPage.Courses(text, text.NewestCourses, [course], [board with { Track = course.Board }])]),
            TrackPage.Render(text, boards, board, 1),
            TrackPage.Render(text, boards, board with { Track = course.Board }, 1),
            PlayerPage.Render(text, boards, new PlayerView(7, evil, [new PlayerBest(0, row), new PlayerBest(course.Board, row)])),
            RecordPage.Render(text, boards, new RecordView(9, 0, 7, evil, 0, 20_000_000, 1, true, true, splits, new RecordSplits(3, 19_000_000, splits))),
            RecordPage.Render(text, boards, new RecordView(9, course.Board, 7, evil, 0, 20_000_000, 1, true, true, splits, null)),
        ];
        foreach (var page in pages)
        {
            Assert.DoesNotContain("<script", page);
            Assert.DoesNotContain("<img", page);
            // The escaped value still contains this text, so its escaped form, ending in &gt;, is
            // removed first. Anything left would be an attribute that was not escaped.
            Assert.DoesNotContain("onerror=alert", page.Replace("onerror=alert(2)&gt;", ""));
            // The checks above would also pass if the value were dropped, so this one demands that
            // it appears, fully escaped.
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;&quot;&#x27;&amp;&lt;img src=x onerror=alert(2)&gt;", page);
        }
    }

    [Fact]
    public async Task Pages_carry_caching_headers_and_a_known_page_costs_nothing_to_send_again()
    {
        await using var world = new SiteWorld(new Catalogue(2, 40));
        world.Lap(world.Player("p1"), 0, 0, 25);
        var (_, body, response) = await world.GetAsync("/");
        // After ten seconds a browser has to ask again; the tag below lets that request be
        // answered without a body.
        Assert.Equal("public, max-age=10", response.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        // Nothing may load by default and styles only from the site itself, so the pages depend on
        // the linked stylesheet.
        Assert.StartsWith("default-src 'none'; style-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single());
        var tag = response.Headers.ETag!;

        using var again = new HttpRequestMessage(HttpMethod.Get, "/");
        again.Headers.IfNoneMatch.Add(tag);
        var notModified = await world.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var head = new HttpRequestMessage(HttpMethod.Head, "/");
        var headAnswer = await world.Client.SendAsync(head);
        // HEAD must announce the length GET would send while sending nothing. The length is in
        // UTF-8 bytes, which can exceed the number of characters in the string.
        Assert.Equal((HttpStatusCode.OK, (long?)System.Text.Encoding.UTF8.GetByteCount(body)), (headAnswer.StatusCode, headAnswer.Content.Headers.ContentLength));
        Assert.Empty(await headAnswer.Content.ReadAsByteArrayAsync());

        // The address is read from the page, so the test follows the version the site put there.
        // With a version the style may be kept for a year, since a new version means a new
        // address; without one it may be kept only five minutes.
        var href = Regex.Match(body, "href=\"(/site.css\\?v=[0-9a-f]+)\"").Groups[1].Value;
        var style = await world.Client.GetAsync(href);
        Assert.Equal(("text/css", "public, max-age=31536000, immutable"), (style.Content.Headers.ContentType?.MediaType, style.Headers.CacheControl?.ToString()));
        Assert.Equal(SiteStyle.Bytes, await style.Content.ReadAsByteArrayAsync());
        Assert.Equal("public, max-age=300", (await world.Client.GetAsync("/site.css")).Headers.CacheControl?.ToString());

        // The REST ghost store keeps its paths beside the pages.
        Assert.Equal("{}", await (await world.Client.GetAsync("/0.json")).Content.ReadAsStringAsync());
    }
}

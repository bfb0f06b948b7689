/*
 * Walks one simulated player through the site in headless Chromium, against a server seeded for
 * this test. Seeding comes first: SiteWorld is given players, laps and shared courses, and the
 * test waits for the course of the day to reach the front page before a browser starts. The steps
 * after that click a link or load an address, then run small scripts that flatten part of the page
 * into one string to compare. Board numbers and record ids kept from the seeding are what the
 * visited addresses are checked against. Viewport and language hold for later loads until they are
 * set again.
 */
using System.Text.Json.Nodes;
using Emberlap.Protocol.Online;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Site;

/// <summary>The site in a real browser: headless Chromium loads the front page and follows its links by
/// clicking them, as a player would, to a shared course's board and a record on it, to the course of the day,
/// to a track's board and on to a record, whose ghost file it downloads; then the same record and the front
/// page on a phone in Korean. The screenshots go to EMBERLAP_SHOTS when it names a folder.</summary>
public class SiteBrowserTests
{
    /// <summary>
    /// Serves as a player name, a course name and a course author. If a page failed to escape it,
    /// it would show up as a script element, or as an open dialog if it ran; the test counts both.
    /// </summary>
    private const string Hostile = "<script>alert('x')</script>";

    [ChromiumFact]
    public async Task A_player_goes_from_the_front_page_to_a_track_and_a_record_and_takes_its_ghost()
    {
        // Read once, so that the draw, the stored course name and the expected heading agree on
        // the date.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The identity comes from the course description, so the 6 here must match the 6 given to
        // world.Course for the daily course below; the name "any" plays no part in the match.
        string dailyId = CourseIdentity.OfText(SiteWorld.Description("any", 6));
        await using var world = new SiteWorld(new Catalogue(6, 40), daily: new SiteCoursesTests.Game(new() { [today] = dailyId }));
        long mina = world.Player("p-mina", "Mina"), hostile = world.Player("p-x", Hostile), jun = world.Player("p-jun", "준"), solo = world.Player("p-solo");
        double[] best = [2.1, 4.3, 6.2, 8.8, 11.0, 13.1, 15.9, 18.2, 20.4];
        // Times are cumulative at each boundary, and the last equals the lap. Against the best,
        // 2.0 beats 2.1 and 15.8 beats 15.9, while the other seven are slower, which gives the
        // pattern of ahead and behind expected from the graph.
        double[] chaser = [2.0, 4.5, 6.6, 9.0, 11.3, 13.2, 15.8, 18.4, 20.9];
        world.Lap(mina, 0, 3, 20.4, best, verified: true);
        long chase = world.Lap(hostile, 0, 12, 20.9, chaser, verified: true);
        world.Lap(jun, 0, 20, 21.6);
        world.Lap(solo, 2, 0, 33.3);
        world.Lap(hostile, 4, 1, 41.25);
        // Shared courses: Mina's, one whose name and author are hostile, and today's course of the day.
        var straight = world.Course("Straight Shot", "Mina", 4, races: 3);
        world.Course(Hostile, Hostile, 5);
        // The stored name starts with "Daily", yet the board's heading is expected to read "Course
        // of the day": the title follows the game's draw, not this name.
        var daily = world.Course("Daily " + today.ToString("yyyy-MM-dd"), "", 6, races: 1);
        long onCourse = world.Lap(jun, straight.Board, 7, 12.75, [3.1, 7.6, 12.75], verified: true);
        world.Lap(mina, straight.Board, 2, 13.5);
        world.Lap(solo, daily.Board, 0, 29.5);
        // The site learns the draw in the background. Without this wait the first load could come
        // before the course of the day has a card, and the section counts would fail.
        await world.WaitForAsync("/", "href=\"/track/" + daily.Board + "\">Today,");

        string shots = Environment.GetEnvironmentVariable("EMBERLAP_SHOTS") is { Length: > 0 } folder ? folder : Path.Combine(Path.GetTempPath(), "emberlap-site-shots");
        // A fresh name for each run keeps an earlier download from being taken for this one. Only
        // this folder is removed at the end; the screenshots stay.
        string downloads = Path.Combine(Path.GetTempPath(), "emberlap-site-downloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(downloads);
        try
        {
            // Declared inside the try, so the browser is disposed before the finally block deletes
            // the folder it downloads into.
            await using var browser = await HeadlessChromium.StartAsync(downloads);
            await browser.ViewportAsync(1280, 900, mobile: false);
            await browser.LanguageAsync("en-GB,en;q=0.9");
            await browser.LoadAsync(world.BaseUrl + "/");
            await browser.ScreenshotAsync(Path.Combine(shots, "site37-index.png"));
            Assert.Equal("Emberlap leaderboards", await browser.TextAsync("document.title"));
            // Builds "heading count" for each section in page order. The three shared courses,
            // today's included, appear under both newest and most raced, hence 3 twice. The order
            // also matters to the nth-of-type selectors below.
            Assert.Equal("Tracks 6, Course of the day 1, Newest courses 3, Most raced courses 3", await browser.TextAsync(
                "[...document.querySelectorAll('section')].map(s => s.querySelector('h2').textContent + ' ' + s.querySelectorAll('article.card').length).join(', ')"));
            // The hostile names are text on the page, and nothing of them runs.
            Assert.Contains(Hostile, await browser.TextAsync("document.body.innerText"));
            // innerText holds the tags literally only if they were escaped; a parsed script
            // element would leave no such text.
            Assert.Contains("by " + Hostile, await browser.TextAsync("document.body.innerText"));
            Assert.Equal(0, (await browser.EvaluateAsync("document.querySelectorAll('script').length"))!.GetValue<int>());
            await browser.ScreenshotAsync(Path.Combine(shots, "coursefollow-index.png"));

            // A shared course's card leads to its board, and on to a record of it.
            await browser.ClickAndLoadAsync("section:nth-of-type(3) a[href='/track/" + straight.Board + "']");
            await browser.ScreenshotAsync(Path.Combine(shots, "coursefollow-course.png"));
            Assert.Equal("/track/" + straight.Board, await browser.TextAsync("location.pathname"));
            Assert.Equal("Straight Shot by Mina", await browser.TextAsync("document.querySelector('h1').textContent + ' ' + document.querySelector('.byline').textContent"));
            Assert.Equal("1 준 2 Mina", await browser.TextAsync(
                "[...document.querySelectorAll('table.board tbody tr')].map(r => r.cells[0].textContent + ' ' + r.cells[1].textContent).join(' ')"));
            // The first row is Jun's 12.75 against Mina's 13.5, so the link must lead to the
            // record kept in onCourse.
            await browser.ClickAndLoadAsync("table.board tbody tr:nth-child(1) td.time a");
            Assert.Equal("/record/" + onCourse, await browser.TextAsync("location.pathname"));
            Assert.Equal("All tracks › Straight Shot", await browser.TextAsync("document.querySelector('nav.crumbs').textContent"));
            await browser.ScreenshotAsync(Path.Combine(shots, "coursefollow-course-record.png"));

            // Today's course of the day, from its card.
            await browser.LoadAsync(world.BaseUrl + "/");
            await browser.ClickAndLoadAsync("section:nth-of-type(2) article.card h3 a");
            Assert.Equal("/track/" + daily.Board, await browser.TextAsync("location.pathname"));
            Assert.Equal("Course of the day " + today.ToString("yyyy-MM-dd"), await browser.TextAsync("document.querySelector('h1').textContent"));
            await browser.ScreenshotAsync(Path.Combine(shots, "coursefollow-daily.png"));
            await browser.LoadAsync(world.BaseUrl + "/");

            await browser.ClickAndLoadAsync("a[href='/track/0']");
            await browser.ScreenshotAsync(Path.Combine(shots, "site37-track.png"));
            Assert.Equal("/track/0", await browser.TextAsync("location.pathname"));
            Assert.Equal("Dawn Meadow", await browser.TextAsync("document.querySelector('h1').textContent"));
            Assert.Equal("1 Mina 2 " + Hostile + " 3 준", await browser.TextAsync(
                "[...document.querySelectorAll('table.board tbody tr')].map(r => r.cells[0].textContent + ' ' + r.cells[1].textContent).join(' ')"));

            // The second row is the 20.9 lap with the hostile name, between 20.4 and 21.6, so this
            // opens the record kept in chase.
            await browser.ClickAndLoadAsync("table.board tbody tr:nth-child(2) td.time a");
            await browser.ScreenshotAsync(Path.Combine(shots, "site37-record.png"));
            Assert.Equal("/record/" + chase, await browser.TextAsync("location.pathname"));
            Assert.Equal("0:20:900", await browser.TextAsync("document.querySelector('h1').textContent"));
            // One point a boundary, ahead (below the best) at the first and the seventh.
            Assert.Equal("ahead behind behind behind behind behind ahead behind behind", await browser.TextAsync(
                "[...document.querySelectorAll('svg.graph circle')].map(c => c.getAttribute('class')).join(' ')"));

            string saved = await browser.ClickAndDownloadAsync("a.download");
            Assert.Equal("emberlap-record" + chase + ".json", saved);
            // Compares the whole file with the run built from the seeded values, so a changed or
            // cut download fails even under the right name.
            Assert.Equal(SiteWorld.RunFile(0, 12, 20.9, chaser), await File.ReadAllTextAsync(Path.Combine(downloads, saved)));

            await browser.ViewportAsync(390, 844, mobile: true);
            // The page language is chosen from the request's header, so this must come before the
            // load.
            await browser.LanguageAsync("ko-KR,ko;q=0.9,en;q=0.5");
            await browser.LoadAsync(world.BaseUrl + "/record/" + chase);
            await browser.ScreenshotAsync(Path.Combine(shots, "site37-record-phone-ko.png"));
            Assert.Equal("ko", await browser.TextAsync("document.documentElement.lang"));
            Assert.Contains("새벽 초원", await browser.TextAsync("document.body.innerText"));
            // Nothing is wider than the phone: no sideways scrolling.
            Assert.True((await browser.EvaluateAsync("document.documentElement.scrollWidth"))!.GetValue<int>() <= 390);
            await browser.LoadAsync(world.BaseUrl + "/");
            await browser.ScreenshotAsync(Path.Combine(shots, "coursefollow-index-phone-ko.png"));
            Assert.Equal("오늘의 코스", await browser.TextAsync("document.querySelectorAll('section h2')[1].textContent"));
            Assert.Contains("Mina 제작 · 3회", await browser.TextAsync("document.body.innerText"));
            Assert.True((await browser.EvaluateAsync("document.documentElement.scrollWidth"))!.GetValue<int>() <= 390);
            // Checked last, so that it covers the pages visited on the whole walk, on the desktop
            // and on the phone.
            Assert.Equal(0, browser.Dialogs);
        }
        finally
        {
            // A file still held open must not fail the test or hide the assertion that ended it,
            // so a leftover folder is accepted.
            try { Directory.Delete(downloads, recursive: true); } catch (IOException) { }
        }
    }
}

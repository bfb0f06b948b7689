using System.Net;
using System.Text.RegularExpressions;
using Emberlap.Protocol.Online;
using Emberlap.Server.Site.Daily;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Site;

/// <summary>
/// The shared courses on the site, over HTTP from a real store: the courses of the day (only the ones the game
/// names so, whatever a course is called), the newest and the most raced courses, each card linking to its
/// board, and the board, record and player pages of a course.
/// </summary>
public partial class SiteCoursesTests
{
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);
    private static string Date(DateOnly day) => day.ToString("yyyy-MM-dd");

    /// <summary>The game as it names the courses of the day: the dates given, the rest none.</summary>
    internal sealed class Game(Dictionary<DateOnly, string> ids) : IDailyCourseDraw
    {
        public Task<IReadOnlyDictionary<DateOnly, string?>> DrawAsync(IReadOnlyList<DateOnly> dates, CancellationToken cancel) =>
            Task.FromResult<IReadOnlyDictionary<DateOnly, string?>>(dates.ToDictionary(d => d, d => ids.GetValueOrDefault(d)));
    }

    private const string Hostile = "<script>alert(1)</script>";

    /// <summary>
    /// Today's course of the day, which a troll published first under a name and an author of their own;
    /// yesterday's, published by the count of a race; a fake "daily" of today; two players' courses, one
    /// raced five times, one with a hostile name. Laps on three of them.
    /// </summary>
    private sealed record Courses(SiteWorld World, StoredCourse Daily, StoredCourse Yesterday, StoredCourse Fake, StoredCourse Alice, StoredCourse Hostile,
        long Mina, long AliceLap) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => World.DisposeAsync();
    }

    private static async Task<Courses> Shared()
    {
        string IdOf(int longPieces) => CourseIdentity.OfText(SiteWorld.Description("any", longPieces));
        var world = new SiteWorld(new Catalogue(2, 40), daily: new Game(new() { [Today] = IdOf(7), [Today.AddDays(-1)] = IdOf(6) }));
        var yesterday = world.Course("Daily " + Date(Today.AddDays(-1)), "", 6, races: 2);
        var daily = world.Course("Rude name", "Troll", 7, races: 1);
        var fake = world.Course("Daily " + Date(Today), "", 3);
        var alice = world.Course("Straight Shot", "Alice", 4, races: 5);
        var hostile = world.Course(Hostile, Hostile, 5, races: 1);
        long mina = world.Player("p-mina", "Mina"), jun = world.Player("p-jun", "Jun");
        long aliceLap = world.Lap(mina, alice.Board, 3, 12.5, [3.0, 7.5, 12.5]);
        world.Lap(jun, alice.Board, 0, 13.25);
        world.Lap(jun, daily.Board, 2, 30.1);
        world.Lap(mina, fake.Board, 1, 9.9);
        // The site learns the game's answer in the background.
        await world.WaitForAsync("/", "href=\"/track/" + daily.Board + "\">Today, " + Date(Today));
        return new Courses(world, daily, yesterday, fake, alice, hostile, mina, aliceLap);
    }

    private static string Section(string page, string heading) =>
        Regex.Match(page, "<section><h2>" + Regex.Escape(heading) + "</h2>(.*?)</section>", RegexOptions.Singleline).Groups[1].Value;

    [GeneratedRegex("<h3>(?:<a href=\"(/track/\\d+)\">)?([^<]*)(?:</a>)?</h3>")]
    private static partial Regex CardTitle();

    /// <summary>Each card of a section: where it links and its name.</summary>
    private static string Cards(string section) => string.Join(" | ", CardTitle().Matches(section).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));

    private static string Link(StoredCourse course, string name) => "/track/" + course.Board + " " + name;

    [Fact]
    public async Task The_front_page_lists_the_courses_of_the_day_the_game_names_and_the_newest_and_most_raced_courses()
    {
        await using var c = await Shared();
        var (status, page, _) = await c.World.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, status);

        // Today's and yesterday's, under their dates; the fake one called "Daily" is none of them.
        var daily = Section(page, "Course of the day");
        Assert.Equal(Link(c.Daily, "Today, " + Date(Today)) + " | " + Link(c.Yesterday, Date(Today.AddDays(-1))), Cards(daily));
        Assert.Contains("Jun", daily);
        Assert.Contains("0:30:100", daily);
        // The troll's name and authorship of today's course are shown nowhere.
        Assert.DoesNotContain("Rude name", page);
        Assert.DoesNotContain("Troll", page);

        string hostile = "&lt;script&gt;alert(1)&lt;/script&gt;";
        Assert.Equal(string.Join(" | ",
            Link(c.Hostile, hostile), Link(c.Alice, "Straight Shot"), Link(c.Fake, "Daily " + Date(Today)),
            Link(c.Daily, "Course of the day " + Date(Today)), Link(c.Yesterday, "Course of the day " + Date(Today.AddDays(-1)))),
            Cards(Section(page, "Newest courses")));
        var raced = Section(page, "Most raced courses");
        Assert.StartsWith(Link(c.Alice, "Straight Shot") + " | " + Link(c.Yesterday, "Course of the day " + Date(Today.AddDays(-1))), Cards(raced));
        Assert.Contains("by Alice · 5 races", raced);
        Assert.Contains("<p class=\"count\">2 players</p>", raced);
        Assert.Contains("by " + hostile + " · 1 race", raced);
        Assert.DoesNotContain("<script", page);

        var (_, korean, _) = await c.World.GetAsync("/", "ko-KR,ko;q=0.9");
        Assert.Equal(Link(c.Daily, "오늘 · " + Date(Today)) + " | " + Link(c.Yesterday, Date(Today.AddDays(-1))), Cards(Section(korean, "오늘의 코스")));
        Assert.Contains("Alice 제작 · 5회", Section(korean, "인기 코스"));
        Assert.Contains(Link(c.Daily, "오늘의 코스 " + Date(Today)), Cards(Section(korean, "최신 코스")));
    }

    [Fact]
    public async Task A_courses_board_record_and_player_pages_name_the_course_and_a_board_no_course_holds_is_not_found()
    {
        await using var c = await Shared();
        var (status, board, _) = await c.World.GetAsync("/track/" + c.Alice.Board);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<h1>Straight Shot</h1><p class=\"byline\">by Alice</p><p class=\"count\">2 players</p>", board);
        Assert.Matches("<td class=\"rank\">1</td><td><a href=\"/player/" + c.Mina + "\">Mina</a>.*<td class=\"rank\">2</td><td><a href=\"/player/\\d+\">Jun</a>", board);

        var (_, daily, _) = await c.World.GetAsync("/track/" + c.Daily.Board);
        Assert.Contains("<h1>Course of the day " + Date(Today) + "</h1><p class=\"count\">1 player</p>", daily);
        var (_, fake, _) = await c.World.GetAsync("/track/" + c.Fake.Board);
        Assert.Contains("<h1>Daily " + Date(Today) + "</h1><p class=\"count\">1 player</p>", fake);

        var (_, record, _) = await c.World.GetAsync("/record/" + c.AliceLap);
        Assert.Contains("› <a href=\"/track/" + c.Alice.Board + "\">Straight Shot</a></nav><h1>0:12:500</h1>", record);
        Assert.Contains("This is the track&#x27;s best run.", record);
        var (_, player, _) = await c.World.GetAsync("/player/" + c.Mina);
        Assert.Contains("<a href=\"/track/" + c.Alice.Board + "\">Straight Shot</a>", player);
        Assert.Contains("<a href=\"/track/" + c.Fake.Board + "\">Daily " + Date(Today) + "</a>", player);

        int unkept = CourseIdentity.Board(CourseIdentity.OfText(SiteWorld.Description("none", 9)));
        foreach (var missing in new[] { "/track/" + unkept, "/track/" + unkept + "?page=1", "/track/2", "/track/999999", "/track/2147483648" })
            Assert.True((await c.World.GetAsync(missing)).Status == HttpStatusCode.NotFound, missing);
    }
}

using Emberlap.Logging;
using Emberlap.Server.Site.Daily;
using Emberlap.Server.Verification;

namespace Emberlap.Server.Tests.Site;

/// <summary>How the site learns which course is the course of each day: from the game only, asked once a date in
/// the background, a failure asked again later; and how the game's answer is read.</summary>
public class DailyCoursesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static string IdOf(DateOnly date) => date.ToString("yyyyMMdd") + new string('0', 24);

    /// <summary>The game as the site sees it: every date's course is named from the date; it fails while told to.</summary>
    internal sealed class FakeDraw : IDailyCourseDraw
    {
        public readonly List<DateOnly[]> Asked = new();
        public volatile bool Failing;

        public Task<IReadOnlyDictionary<DateOnly, string?>> DrawAsync(IReadOnlyList<DateOnly> dates, CancellationToken cancel)
        {
            lock (Asked) Asked.Add(dates.ToArray());
            if (Failing) return Task.FromException<IReadOnlyDictionary<DateOnly, string?>>(new InvalidOperationException("cannot start the game"));
            return Task.FromResult<IReadOnlyDictionary<DateOnly, string?>>(dates.ToDictionary(d => d, d => d.Day == 8 ? null : IdOf(d)));
        }
    }

    [Fact]
    public async Task The_game_names_each_date_once_a_failure_is_asked_again_later_and_no_course_is_of_a_day_to_come()
    {
        var now = new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc);
        var draw = new FakeDraw { Failing = true };
        var log = new MemoryLog();
        var daily = new DailyCourses(draw, log, () => now);
        await daily.Drawing.WaitAsync(Limit);
        var today = new DateOnly(2026, 6, 10);
        // Today, the six days before and tomorrow, all at once.
        Assert.Equal(Enumerable.Range(-1, 8).Select(b => today.AddDays(-b)), Assert.Single(draw.Asked));
        Assert.True(log.Contains("site: the game could not name the courses of the day (cannot start the game)"));
        Assert.All(daily.Recent(), day => Assert.Null(day.Id));

        // Not again a moment later; once the wait is over, and then for good.
        draw.Failing = false;
        now = now.AddMinutes(4);
        daily.Refresh();
        Assert.Single(draw.Asked);
        now = now.AddMinutes(2);
        daily.Refresh();
        await daily.Drawing.WaitAsync(Limit);
        Assert.Equal(2, draw.Asked.Count);
        Assert.Equal(Enumerable.Range(0, DailyCourses.DAYS_SHOWN).Select(b => today.AddDays(-b)), daily.Recent().Select(d => d.Date));
        // The game offers no course on the 8th.
        Assert.Equal([IdOf(today), IdOf(today.AddDays(-1)), null, IdOf(today.AddDays(-3))], daily.Recent().Take(4).Select(d => d.Id));
        daily.Refresh();
        Assert.Equal(2, draw.Asked.Count);

        // Tomorrow's course is known ahead, but it is the course of no day until its day comes; then only the new
        // tomorrow is asked for.
        var tomorrow = today.AddDays(1);
        Assert.Equal((today, (DateOnly?)null, (DateOnly?)null), (daily.DateOf(IdOf(today)), daily.DateOf(IdOf(tomorrow)), daily.DateOf("someone else's course")));
        now = now.AddDays(1);
        daily.Refresh();
        await daily.Drawing.WaitAsync(Limit);
        Assert.Equal([tomorrow.AddDays(1)], draw.Asked[^1]);
        Assert.Equal(tomorrow, daily.DateOf(IdOf(tomorrow)));
    }

    /// <summary>A stand-in for the game's program, run as the game is with the arguments it is given: the script answers.</summary>
    private static GameDailyCourseDraw Game(string script, double timeoutSeconds = 10) =>
        new(new VerifierCommand("/bin/sh", ["-c", "[ \"$1 $2\" = \"course daily\" ] || exit 9\n" + script, "sh"]), TimeSpan.FromSeconds(timeoutSeconds));

    private static readonly DateOnly Day = new(2026, 6, 1);
    private static readonly string Good = "{\"date\":\"2026-06-01\",\"id\":\"" + new string('a', 32) + "\",\"board\":1234567,\"name\":\"Daily 2026-06-01\"}";

    [Fact]
    public async Task The_games_answer_is_read_for_the_dates_asked()
    {
        if (OperatingSystem.IsWindows()) return;
        var answers = await Game("printf '%s\\n' '" + Good + "' '{\"date\":\"2026-06-02\",\"id\":null}'").DrawAsync([Day, Day.AddDays(1)], CancellationToken.None).WaitAsync(Limit);
        Assert.Equal(new Dictionary<DateOnly, string?> { [Day] = new string('a', 32), [Day.AddDays(1)] = null }, answers);
    }

    [Theory]
    [InlineData("exit 2", "named no course of the day for 2026-06-01")]
    [InlineData("echo garbage", "no course of a date: garbage")]
    [InlineData("echo '{\"date\":\"2026-06-01\",\"id\":\"<script>\"}'", "no course of a date")]
    [InlineData("echo '{\"date\":\"2026-6-1\",\"id\":null}'", "no course of a date")]
    [InlineData("echo '{\"date\":\"2026-06-09\",\"id\":null}'", "for 2026-06-09, which was not asked")]
    [InlineData("head -c 5000 /dev/zero | tr '\\0' x; echo", "longer than 1024 characters")]
    [InlineData("sleep 30", "did not name the courses of the day within 1 s")]
    public async Task An_answer_that_is_not_the_games_is_refused(string script, string problem)
    {
        if (OperatingSystem.IsWindows()) return;
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => Game(script, timeoutSeconds: 1).DrawAsync([Day], CancellationToken.None).WaitAsync(Limit));
        Assert.Contains(problem, refused.Message);
    }
}

using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Platform;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Race.Course.Description;

/// <summary>Courses made from descriptions: what names them, which names they may carry, and the course of the day.</summary>
public class DescribedCourseTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private const string Road = "FlatStart\nFlatLong\nFlatRight\nFlatLong\nFlatLeft\nFlatLong\nFlatShort\nFlatFinish\n";

    private static DescribedCourse Read(string text) => CourseCheck.Read(text, "test");

    /// <summary>The same course is one course: its name and comments do not change its id, a piece or the palette does;
    /// the board number follows from the id, beyond the catalogue's numbers.</summary>
    [Fact]
    public void The_id_is_the_course_itself_not_its_name()
    {
        var mine = Read("course Mine\n" + Road);
        var renamed = Read("# a comment\ncourse Another Name\n" + Road);
        var repainted = Read("course Mine\npalette ember\n" + Road);
        var longer = Read("course Mine\n" + Road.Replace("FlatShort", "FlatLong"));

        Assert.Equal(mine.Id, renamed.Id);
        Assert.NotEqual(mine.Id, repainted.Id);
        Assert.NotEqual(mine.Id, longer.Id);
        Assert.True(CourseId.IsId(mine.Id));
        Assert.True(CourseId.IsBoard(mine.Board) && mine.Board == CourseId.Board(renamed.Id));
        Assert.Equal("C" + mine.Id, mine.Key);
        // What is kept and shared is the description written anew, without the sender's comments.
        Assert.DoesNotContain("#", renamed.Text);
        Assert.Equal(renamed.Id, Read(renamed.Text).Id);
    }

    [Theory]
    [InlineData("  My   first  course ", "My first course")]
    [InlineData("코스 하나", "코스 하나")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("Hash#Tag", null)]
    [InlineData("Tab\there", "Tab here")]
    [InlineData("Bell\u0007", null)]
    [InlineData("A name that is far too long to show", null)]
    public void A_typed_name_is_made_fit_or_refused(string typed, string? expected) => Assert.Equal(expected, CourseName.Fit(typed));

    /// <summary>A week of courses of the day: each date draws the same course every time and another than
    /// every other date, each one finished by the autopilot, which also set its mission times.</summary>
    [Fact]
    public void Each_date_gives_one_course_the_autopilot_finishes_and_the_next_date_another()
    {
        var start = new DateOnly(2026, 6, 1);
        var ids = new HashSet<string>();
        for (int d = 0; d < 7; d++)
        {
            var date = start.AddDays(d);
            var proof = CourseProving.Daily(date, Assets);
            Assert.NotNull(proof);
            Assert.True(proof.Finished);
            var track = proof.Track;
            Assert.True(track.mission1 > track.mission2 && track.mission2 > track.mission3 && track.mission3 > track.mission4 && track.mission4 > 0);
            Assert.Equal(DailyCourse.NameOf(date), track.name);
            Assert.Equal(date, DailyCourse.DateOf(track.name));
            Assert.True(ids.Add(track.course!.Id), $"{date} draws a course another date drew");
            Assert.Equal(track.course.Id, new DescribedCourse(DailyCourse.Draw(date)).Id);
        }
        // Sunday's course has moving blocks, Monday's none.
        Assert.Equal(DB.DriveLevel.Extreme, CourseTracks.LevelOf(DailyCourse.Draw(new DateOnly(2026, 6, 7))));
        Assert.NotEqual(DB.DriveLevel.Extreme, CourseTracks.LevelOf(DailyCourse.Draw(new DateOnly(2026, 6, 1))));
    }
}

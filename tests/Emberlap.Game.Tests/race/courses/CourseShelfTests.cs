using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Logging;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Race.Courses;

/// <summary>The profile's kept courses: kept once under their id, read back as files from outside, with what the profile knows of them.</summary>
public class CourseShelfTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "emberlap-shelf-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    private static DescribedCourse Course(string name, string last = "FlatShort") =>
        CourseCheck.Read($"course {name}\nFlatStart\nFlatLong\nFlatRight\nFlatLong\nFlatLeft\nFlatLong\n{last}\nFlatFinish\n", name);

    [Fact]
    public void Courses_are_kept_once_newest_first_and_a_damaged_file_is_left_out_with_a_warning()
    {
        var secure = new InMemorySettingsStore();
        var log = new MemoryLog();
        var shelf = new CourseShelf(_profile, secure, log);
        var first = Course("First");
        var second = Course("Second", last: "FlatLong");
        shelf.Keep(first, CourseShelf.Origin.Made, "me");
        Thread.Sleep(5);
        shelf.Keep(second, CourseShelf.Origin.Shared, "someone");
        // Kept again (renamed, downloaded once more): still one course, as it was first kept.
        shelf.Keep(Course("First renamed"), CourseShelf.Origin.Shared, "other");
        shelf.SetMissions(first, 30f, 27f, 25f, 23f);
        shelf.SetPublished(first);

        // Read back by a shelf of its own, as the next launch does.
        var again = new CourseShelf(_profile, secure, log);
        var entries = again.Entries();
        Assert.Equal([second.Id, first.Id], entries.Select(e => e.Id));
        var kept = entries[1];
        Assert.Equal(("First", CourseShelf.Origin.Made, "me", true), (kept.Course.Name, kept.Origin, kept.Author, kept.Published));
        Assert.Equal([30f, 27f, 25f, 23f], kept.Missions!);
        Assert.Null(entries[0].Missions);

        // A file edited by hand into something else, or into nonsense, is not a kept course any more.
        File.WriteAllText(Path.Combine(_profile, "courses", second.Id + ".txt"), first.Text);
        File.WriteAllText(Path.Combine(_profile, "courses", new string('a', CourseId.LENGTH) + ".txt"), "course X\nFlatStart\nLoop\n");
        Assert.Equal([first.Id], again.Entries().Select(e => e.Id));
        Assert.True(log.Contains("holds another course"));
        Assert.True(log.Contains("'Loop' is not a piece shape"));
    }

    [Fact]
    public void A_course_the_disk_refuses_is_kept_for_the_launch_with_a_warning()
    {
        Directory.CreateDirectory(_profile);
        // A file where the courses' folder should be: every write there fails, as on a full or read-only disk.
        File.WriteAllText(Path.Combine(_profile, CourseShelf.FOLDER), "in the way");
        var log = new MemoryLog();
        var shelf = new CourseShelf(_profile, new InMemorySettingsStore(), log);
        var course = Course("Unwritten");

        var entry = shelf.Keep(course, CourseShelf.Origin.Made, "me");

        Assert.Equal(course.Id, entry.Id);
        Assert.Equal([course.Id], shelf.Entries().Select(e => e.Id));
        Assert.True(log.Contains($"the course {course.Id} could not be kept"));
    }
}

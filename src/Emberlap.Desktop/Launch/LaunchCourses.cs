using Emberlap.Desktop.CommandLine;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// The course a launch races instead of a catalogue track: <c>--course FILE</c> (checked as any description
/// from outside, then kept among the profile's courses) or <c>--daily [DATE]</c> (the course of the day, drawn
/// and finished by the autopilot before it is offered).
/// </summary>
public static class LaunchCourses
{
    /// <summary>Sets <see cref="CommandLineOptions.Course"/>; false (with one line on stderr) when the course cannot be raced.</summary>
    public static bool Resolve(CommandLineOptions options, PlatformServices services, string assetRoot, TextWriter stderr)
    {
        if (options.CourseFile is { } file)
        {
            DescribedCourse course;
            try
            {
                course = CourseCheck.Read(CourseCommands.ReadDescription(file), Path.GetFileName(file));
            }
            catch (CourseRefusedException e)
            {
                stderr.WriteLine("emberlap: course refused: " + e.Message);
                return false;
            }
            options.Course = CourseShelf.TrackOf(CourseShelf.For(services).Keep(course, CourseShelf.Origin.Shared));
            services.Log.Info($"racing the course \"{course.Name}\" ({course.Id}) from {Path.GetFullPath(file)}");
        }
        else if (options.Daily)
        {
            var date = options.DailyDate ?? DailyCourse.Today();
            var proof = CourseProving.Daily(date, assetRoot);
            if (proof == null)
            {
                stderr.WriteLine($"emberlap: no course of the day {date:yyyy-MM-dd} could be drawn that the autopilot finishes");
                return false;
            }
            var course = proof.Track.course!;
            var shelf = CourseShelf.For(services);
            shelf.Keep(course, CourseShelf.Origin.Daily);
            shelf.SetMissions(course, proof.Track.mission1, proof.Track.mission2, proof.Track.mission3, proof.Track.mission4);
            options.Course = proof.Track;
            services.Log.Info($"racing the course of the day {date:yyyy-MM-dd}: \"{course.Name}\" ({course.Id})");
        }
        return true;
    }
}

using System.Globalization;
using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary>
/// The names boards are shown under: a catalogue track's from the game's texts, a shared course's its own (with
/// its author beside it), a course of the day by its date, never by the name it was published under (anyone may
/// publish the day's course first, under any name).
/// </summary>
public sealed class BoardNames(SiteNames names, IReadOnlyDictionary<int, SiteCourse>? courses = null)
{
    public string Board(int board, SiteText text) => Course(board) is { } course ? Title(course, text) : names.Track(board, text);

    /// <summary>Who made the board's course ("by Alice"); null for a track, a course of the day or a course without an author.</summary>
    public string? Byline(int board, SiteText text) => Course(board) is { } course ? Byline(course, text) : null;

    public string Car(int car, SiteText text) => names.Car(car, text);

    /// <summary>Whether the board is a shared course's this page knows.</summary>
    public bool IsCourse(int board) => Course(board) != null;

    private SiteCourse? Course(int board) => courses != null && courses.TryGetValue(board, out var course) ? course : null;

    public static string Title(SiteCourse course, SiteText text) => course.Day is { } day ? text.Format(text.DayCourse, Date(day)) : course.Name;

    public static string? Byline(SiteCourse course, SiteText text) =>
        course.Day == null && course.Author.Length > 0 ? text.Format(text.CourseBy, course.Author) : null;

    public static string Date(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

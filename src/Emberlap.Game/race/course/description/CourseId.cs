using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// What names a course made from a description wherever it goes (<see cref="CourseIdentity"/>): its id, the
/// hash of what it is (the palette and the pieces, not its name or comments), so the same course drawn twice
/// is one course; the board number its records, ghosts and ranks are kept under; and its settings key.
/// </summary>
public static class CourseId
{
    public const int BOARD_BASE = CourseIdentity.BOARD_BASE;

    public const int LENGTH = CourseIdentity.LENGTH;

    /// <summary>The settings key of a described course is this followed by its id.</summary>
    public const string KEY_PREFIX = "C";

    /// <summary>The id of the course as it is shared: the description written out without its comments.</summary>
    public static string Of(CourseDescription course) => CourseIdentity.OfText(SharedText(course));

    /// <summary>The description as it is kept and shared: written out whole, without comments.</summary>
    public static string SharedText(CourseDescription course) =>
        new CourseDescription { Name = course.Name, Palette = course.Palette, Pieces = course.Pieces }.Write();

    public static int Board(string id) => CourseIdentity.Board(id);

    public static string Key(string id) => KEY_PREFIX + id;

    public static bool IsBoard(int track) => CourseIdentity.IsBoard(track);

    public static bool IsId(string? id) => CourseIdentity.IsId(id);
}

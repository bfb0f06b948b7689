using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// A course made from a description at run time (a player's course, a course of the day, one a run file
/// names), once <see cref="CourseCheck"/> has passed it: the description, its text as it is kept and
/// shared (written anew, without comments), its id, board number and settings key, and its layout.
/// </summary>
public sealed class DescribedCourse
{
    private CourseData? _layout;

    public DescribedCourse(CourseDescription description)
    {
        description.Comments.Clear();
        Description = description;
        Text = CourseId.SharedText(description);
        Id = CourseIdentity.OfText(Text);
    }

    public CourseDescription Description { get; }

    /// <summary>The description as it is kept in a profile, sent to the cloud store and carried in a run file.</summary>
    public string Text { get; }

    public string Id { get; }

    public string Name => Description.Name;

    public int Board => CourseId.Board(Id);

    public string Key => CourseId.Key(Id);

    /// <summary>The games service's leaderboard of the course.</summary>
    public string BoardId => _boardId ??= BOARD_PREFIX + Id;

    public const string BOARD_PREFIX = "emberlap.board.course.";

    private string? _boardId;

    /// <summary>The pieces laid out, made once.</summary>
    public CourseData Layout => _layout ??= CourseLayout.Lay(Description);
}

/*
 * Tests the course a player builds in the editor. A draft begins with its start piece and takes
 * further shapes one at a time, refusing those that cannot be laid and keeping the reason. Changes
 * that succeed can be undone in reverse order, and a draft can be saved as text and loaded again
 * even without a finish. Course turns a finished draft into a described course, adding links and
 * scenery, which must pass the same check as a course read from text.
 */
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;

namespace Emberlap.Game.Tests.Race.Courses;

using Shape = Emberlap.Game.Race.Course.Track.Shape;

/// <summary>The editor's course: built from its start piece by piece, refused where it cannot be laid, undone, kept and raced.</summary>
public class CourseDraftTests
{
    private static CourseDraft Built(params Shape[] shapes)
    {
        var draft = new CourseDraft("Test Course");
        // A refused shape fails here with the draft's own reason, so a test never goes on with a
        // shorter course than it asked for.
        foreach (var shape in shapes) Assert.True(draft.Add(shape), $"{shape}: {draft.LastReason}");
        return draft;
    }

    [Fact]
    public void A_course_built_piece_by_piece_is_a_course_to_race_with_its_blocks_linked_and_its_scenery_hidden_where_it_blocks_the_view()
    {
        var draft = Built(Shape.FlatLong, Shape.FlatRight, Shape.FlatLong, Shape.FlatLong, Shape.FlatLongEx, Shape.FlatLeft, Shape.FlatLong, Shape.FlatFinish);
        draft.NextScenery();
        Assert.Equal(CourseDraft.Scenery.Lots, draft.Decor);

        var course = draft.Course();

        Assert.Equal("Test Course", course.Name);
        var pieces = course.Description.Pieces;
        Assert.Equal(Shape.FlatStart, pieces[0].Shape);
        // With the start as piece 0, the FlatLongEx is piece 5, and an earlier piece must link to
        // it so that its blocks start before the car arrives.
        Assert.Contains(pieces, p => p.Link == 5);
        Assert.Contains(pieces, p => p.Scenery.Exists(s => s.Kind == SceneryKind.Spire));
        // The piece with moving blocks gets no scenery, even at the Lots setting.
        Assert.Empty(pieces[5].Scenery);
        // What the editor made passes every check a course from outside passes.
        Assert.Equal(course.Id, CourseCheck.Read(course.Text, "again").Id);
    }

    /// <summary>
    /// Each row gives the shapes already laid after the start, the shape to add and the expected
    /// refusal. A slope against a level end is Void, for instance, a second right turn is
    /// TurnsBack, and a moving-block piece straight after the start is Blocks.
    /// </summary>
    public static TheoryData<Shape[], Shape, CourseDraft.Refusal> Refused => new()
    {
        { [Shape.FlatLong], Shape.FlatUp, CourseDraft.Refusal.Void },
        { [Shape.FlatToUp], Shape.FlatLong, CourseDraft.Refusal.Void },
        { [Shape.FlatRight], Shape.FlatRight, CourseDraft.Refusal.TurnsBack },
        { [Shape.FlatLeft, Shape.FlatLong], Shape.UpLeft, CourseDraft.Refusal.Void },
        { [Shape.FlatLong], Shape.FlatStart, CourseDraft.Refusal.Start },
        { [Shape.FlatLong, Shape.FlatFinish], Shape.FlatLong, CourseDraft.Refusal.Finished },
        { [], Shape.FlatLongEx, CourseDraft.Refusal.Blocks },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_piece_that_cannot_be_laid_is_refused_with_its_reason_and_changes_nothing(Shape[] before, Shape added, CourseDraft.Refusal expected)
    {
        var draft = Built(before);
        int changes = 0;
        // Subscribed after the draft is built, so the counter sees only what the refused piece
        // does.
        draft.Changed += () => changes++;

        Assert.False(draft.Add(added));

        Assert.Equal(expected, draft.LastRefusal);
        Assert.NotEmpty(draft.LastReason);
        // The start piece is counted too, hence the one more than was added.
        Assert.Equal(before.Length + 1, draft.Shapes.Count);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_last_piece_is_changed_or_removed_the_start_never_and_every_change_undoes()
    {
        var draft = Built(Shape.FlatLong, Shape.FlatRight);
        Assert.True(draft.ChangeLast(Shape.FlatLeft));
        // FlatUp cannot follow the level FlatLong. The refusal must leave the FlatLeft in place
        // and not take the last piece away.
        Assert.False(draft.ChangeLast(Shape.FlatUp));
        Assert.Equal(CourseDraft.Refusal.Void, draft.LastRefusal);
        draft.NextPalette();
        Assert.True(draft.Rename("  Second   Name "));
        Assert.False(draft.Rename("#tag"));
        Assert.Equal([Shape.FlatStart, Shape.FlatLong, Shape.FlatLeft], draft.Shapes);

        // Three changes took effect: the left turn, the palette and the name. They come back in
        // reverse order, and the two refused calls have left no undo step between them.
        Assert.True(draft.Undo());
        Assert.Equal("Test Course", draft.Name);
        Assert.True(draft.Undo());
        Assert.Equal("meadow", draft.Palette);
        Assert.True(draft.Undo());
        Assert.Equal([Shape.FlatStart, Shape.FlatLong, Shape.FlatRight], draft.Shapes);

        Assert.True(draft.RemoveLast());
        Assert.True(draft.RemoveLast());
        // Two removals took the turn and the straight; only the start is left, and it cannot be
        // removed.
        Assert.False(draft.RemoveLast());
        Assert.Equal(CourseDraft.Refusal.Empty, draft.LastRefusal);
        Assert.Equal([Shape.FlatStart], draft.Shapes);
        // A start piece alone can be edited but not raced, so asking for the course throws.
        Assert.Throws<CourseRefusedException>(() => draft.Course());
    }

    [Fact]
    public void A_draft_is_kept_as_text_and_taken_back_as_it_was_and_a_damaged_one_is_not_taken()
    {
        // There is no finish here: an unfinished draft must survive saving as well. Scenery and
        // palette are moved off their first settings so that a loader falling back to defaults
        // would be caught.
        var draft = Built(Shape.FlatLong, Shape.FlatToDown, Shape.FlatDown);
        draft.NextScenery();
        draft.NextPalette();

        var again = CourseDraft.Load(draft.Save());

        Assert.NotNull(again);
        Assert.Equal(draft.Shapes, again.Shapes);
        Assert.Equal((draft.Name, draft.Palette, draft.Decor), (again.Name, again.Palette, again.Decor));
        // Three kinds of damage give null and not an exception: a piece that cannot follow the
        // start, text that is no description, and a course that does not begin with the start
        // piece.
        Assert.Null(CourseDraft.Load("course X\nFlatStart\nFlatUp\n"));
        Assert.Null(CourseDraft.Load("\u0001garbage"));
        Assert.Null(CourseDraft.Load("course X\nFlatLong\n"));
    }
}

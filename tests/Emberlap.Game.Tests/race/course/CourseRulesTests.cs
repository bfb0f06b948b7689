/*
 * Checks that the course rules accept a sound course and refuse broken ones with a useful reason.
 * Valid lays out a course that keeps the rules, a named mutation breaks it in one place, and the
 * list returned by CourseRules.Check is searched for the expected words. CheckTree does the same
 * for the built object tree, where markers, layers and colliders are judged. Both return problems
 * as text and do not throw.
 */
using System.Numerics;
using Emberlap.Game.Race.Course;

using TrackPiece = Emberlap.Game.Race.Course.Track;

namespace Emberlap.Game.Tests.Race.Course;

public class CourseRulesTests
{
    /// <summary>
    /// Lays out a new course on each call, so a mutation cannot leak into another test. The
    /// mutations rely on the indices: piece 1 starts the moving blocks of piece 4 through link=4,
    /// piece 2 has the tall spire and hides it, and piece 5 is the finish.
    /// </summary>
    private static CourseData Valid() => CourseFixture.Lay("Rules",
        "FlatStart",
        "FlatLong link=4",
        "FlatRight spire:left hide=Track2/Spire0",
        "FlatShort",
        "FlatLongEx left=SideOut right=DownIn",
        "FlatFinish");

    [Fact]
    public void The_fixture_course_keeps_every_rule()
    {
        Assert.Empty(CourseRules.Check(Valid(), includeFootprints: true));
        Assert.Empty(CourseRules.CheckTree(CourseBuilder.Build(Valid())));
    }

    /// <summary>
    /// The first text selects a case in the switch below and the second is part of the expected
    /// message. A name without a case leaves the course valid, so its row fails for want of a
    /// problem.
    /// </summary>
    public static TheoryData<string, string> Breaks() => new()
    {
        { "gap", "not where Track1 ends" },
        { "kink", "heads 10" },
        { "grade", "begins at grade 1" },
        { "misnamed", "is named 'Track9'" },
        { "two finishes", "2 finish pieces" },
        { "no start", "0 start pieces" },
        { "start off the start point", "does not run under the start point" },
        { "blocks on a plain piece", "only the extreme shapes" },
        { "blocks never started", "no piece starts its blocks" },
        { "blocks started too late", "a fast car needs" },
        { "link to a plain piece", "has no moving blocks" },
        { "link backwards", "lies behind it" },
        { "tall scenery not hidden", "not in the hide list" },
        { "hide list names nothing", "names no scenery" },
        { "piece after the finish", "is not the finish piece" },
        { "hole in the blocks", "leave a gap" },
        { "turned back", "turns the course back" },
        { "block waiting under a road", "block 0 waits within reach of the road of Track1" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_course_that_breaks_a_rule_is_refused_with_the_reason(string mutation, string expected)
    {
        var course = Valid();
        var p = course.Pieces;
        switch (mutation)
        {
            case "gap": p[2].Pose = p[2].Pose with { Position = p[2].Pose.Position + new Vector3(0, 0, 0.5f) }; break;
            case "kink": p[2].Pose = p[2].Pose with { Yaw = 10 }; break;
            case "grade": p[1].Shape = TrackPiece.Shape.FlatUp; break;
            case "misnamed": p[1].Name = "Track9"; break;
            // Together with the real finish at index 5 this makes two.
            case "two finishes": p[3].Shape = TrackPiece.Shape.FlatFinish; break;
            case "no start": p[0].Shape = TrackPiece.Shape.FlatLong; break;
            // All pieces move by the same amount, so the joints stay closed and only the place of
            // the start is wrong.
            case "start off the start point": foreach (var q in p) q.Pose = q.Pose with { Position = q.Pose.Position + new Vector3(3, 0, 0) }; break;
            case "blocks on a plain piece": p[1].Left = p[4].Left; break;
            case "blocks never started": p[1].Link = -1; break;
            // Moves the link from Track1 to Track3, the piece right before the blocks, which
            // leaves a fast car too little warning.
            case "blocks started too late": p[1].Link = -1; p[3].Link = 4; break;
            case "link to a plain piece": p[1].Link = 2; break;
            case "link backwards": p[1].Link = -1; p[4].Link = 4; break;
            case "tall scenery not hidden": p[2].Hide.Clear(); break;
            case "hide list names nothing": p[3].Hide.Add("Track7/Rock0"); break;
            // The new piece is placed at the finish's exit and named for its index 6, so neither
            // the gap rule nor the naming rule is what it breaks.
            case "piece after the finish": p.Add(new PieceData { Name = "Track6", Shape = TrackPiece.Shape.FlatShort, Pose = p[5].Pose.Then(PieceGeometry.Of(TrackPiece.Shape.FlatFinish).Exit) }); break;
            case "hole in the blocks": p[4].Left!.Blocks.RemoveAt(1); break;
            case "block waiting under a road":
                var underTrack1 = p[1].Pose.Apply(new Vector3(0, -2, 20));
                // From is relative to the block's own piece, so the world point 2 below Track1's
                // road is turned back by that piece's yaw after its position is subtracted.
                p[4].Left!.Blocks[0].From = PiecePose.Turn(underTrack1 - p[4].Pose.Position, -p[4].Pose.Yaw);
                break;
            case "turned back":
                course = CourseFixture.Lay("Back", "FlatStart", "FlatRight", "FlatShort", "FlatRight", "FlatFinish");
                break;
        }
        var problems = CourseRules.Check(course, includeFootprints: true);
        // Looks for one matching message and not for a single problem, since one change can break
        // several rules at once.
        Assert.Contains(problems, m => m.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_built_tree_with_a_collider_on_the_piece_itself_or_a_missing_marker_is_refused()
    {
        var root = CourseBuilder.Build(Valid());
        var finish = root.Transform.Find("Track5")!;
        // Detaching the marker takes it out of the finish piece's children, so the check no longer
        // finds it.
        finish.Find("Camera")!.SetParent(null);
        root.Transform.Find("Track1/Road")!.GameObject.Layer = 8;
        root.Transform.Find("Track3")!.GameObject.AddComponent<Emberlap.Platform.Physics.BoxCollider>();

        // Three faults are made before a single call, which shows that the check gathers the
        // problems and does not stop at the first.
        var problems = CourseRules.CheckTree(root);

        Assert.Contains(problems, m => m.Contains("no marker 'Camera'", StringComparison.Ordinal));
        Assert.Contains(problems, m => m.Contains("Track1/Road: collider not on layer 0", StringComparison.Ordinal));
        Assert.Contains(problems, m => m.Contains("Track3 carries a collider itself", StringComparison.Ordinal));
    }
}

/*
 * Tests the track list, which finds the start and finish pieces of a course, measures its length
 * and puts it back in order between runs. A helper lays and builds a course, attaches it to a new
 * scene and ticks once, so the pieces are set up before the list is used. Pieces are looked up by
 * their names, Track0 upwards, and some tests rename one to make a gap. Prepare is called by the
 * test itself, since the length and the end pieces are read after it.
 */
using System.Numerics;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;

using TrackPiece = Emberlap.Game.Race.Course.Track;

namespace Emberlap.Game.Tests.Race.Course;

public class TrackListTests
{
    /// <summary>
    /// Track1 and Track2 hide the same spire, so one object stands in two hide lists, and Track1
    /// links to the moving blocks of Track3.
    /// </summary>
    private static readonly string[] Course =
    [
        "FlatStart",
        "FlatRight spire:left hide=Track1/Spire0 link=3",
        "FlatLeft hide=Track1/Spire0",
        "FlatLongEx left=DownIn right=SideOut",
        "FlatFinish",
    ];

    private static (Scene Scene, SceneHost Host, Emberlap.Logging.MemoryLog Log, TrackList List) Built(params string[] pieces)
    {
        var (scene, host, log) = CourseFixture.NewScene();
        // Called without pieces, the helper lays the default course above.
        var root = scene.Attach(CourseBuilder.Build(CourseFixture.Lay("Fixture", pieces.Length == 0 ? Course : pieces)), null);
        host.Tick(0.01f);
        return (scene, host, log, root.GetComponent<TrackList>()!);
    }

    [Fact]
    public void Prepare_finds_the_start_the_finish_and_the_length()
    {
        var (_, _, _, list) = Built();

        list.Prepare();

        // Prepare also makes the list known to the hierarchy, where the race looks it up.
        Assert.Same(list, HierarchyMember.Instance!.trackList);
        Assert.Same(list.Transform.Find("Track0")!.GameObject.GetComponent<TrackPiece>(), list.kStartPiece);
        Assert.Same(list.Transform.Find("Track4")!.GameObject.GetComponent<TrackPiece>(), list.kFinishPiece);
        // Start 3.5 + two turns 1.5 each + the extreme straight 3.5; the finish is not counted.
        Assert.Equal(10f, list.kCourseLength);
        Assert.Equal("TrackList", list.Name);
        Assert.Equal(Vector3.Zero, list.Transform.Position);
    }

    [Fact]
    public void A_course_without_a_usable_finish_has_no_length_and_says_why()
    {
        // The last piece is an ordinary straight, so there is no finish to measure to.
        var (_, _, _, list) = Built("FlatStart", "FlatLong");
        list.Prepare();
        Assert.Equal(0f, list.kCourseLength);
        Assert.Null(list.kFinishPiece);

        var (_, _, log2, renamed) = Built("FlatStart", "FlatFinish");
        // The shape is still a finish, but the name no longer follows the Track numbering; the
        // length stays 0 and the log names the odd piece.
        renamed.Transform.Find("Track1")!.Name = "TrackEnd";
        renamed.Prepare();
        Assert.Equal(0f, renamed.kCourseLength);
        Assert.True(log2.Contains("TrackEnd"));
    }

    [Fact]
    public void A_missing_piece_before_the_finish_is_reported_and_the_rest_still_counted()
    {
        var (_, _, log, list) = Built("FlatStart", "FlatShort", "FlatLong", "FlatFinish");
        list.Transform.Find("Track1")!.Name = "Spare";
        // The argument is the number of the finish piece, so Track0 to Track2 are added up. Track1
        // is missing and its 1.0 is left out, giving 7.
        list.TrackSizeCaculator(3);
        Assert.Equal(3.5f + 3.5f, list.kCourseLength);
        Assert.True(log.Contains("Track1"));
    }

    [Fact]
    public void Reset_shows_hidden_scenery_again_and_puts_every_block_back()
    {
        var (_, host, _, list) = Built();
        var turn = list.Transform.Find("Track1")!.GameObject.GetComponent<TrackPiece>()!;
        var extreme = turn.kExtremeTrackLink!;
        Assert.Equal("Track3", extreme.Name);
        var spire = list.Transform.Find("Track1/Spire0")!.GameObject;
        Assert.Equal([spire], turn.kHideList);
        Assert.Equal([spire], list.Transform.Find("Track2")!.GameObject.GetComponent<TrackPiece>()!.kHideList);
        // No car drives here, so the test does by hand what entering and linking a piece would do.
        foreach (var hidden in turn.kHideList) hidden.SetActive(false);
        extreme.StartAnimation();
        // Two seconds are enough for the blocks to complete, so Reset has finished blocks to put
        // back.
        for (int i = 0; i < 200; i++) host.Tick(0.01f);
        Assert.All(extreme.kLeftAnimationList, b => Assert.True(b.isComplete));

        list.Reset();

        Assert.All(turn.kHideList, h => Assert.True(h.ActiveSelf));
        Assert.False(extreme.mIsAnimationUpdate);
        Assert.All(extreme.kLeftAnimationList.Concat(extreme.kRightAnimationList), b => Assert.Equal(b.fromPosition, b.target!.LocalPosition));
    }
}

/*
 * Drives the car through a small straight course in a full race world and watches what a change of
 * piece sets off. Leaving a piece adds its size to the driven length, and entering one hides its
 * scenery and starts the blocks of its linked piece. The first test follows a run from the start
 * to its reset, the second a replay recorded from a finished run. Both wait for conditions instead
 * of fixed times, and a run must be started before the race state is read.
 */
using System.Numerics;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;

namespace Emberlap.Game.Tests.Race.Course;

using Track = Emberlap.Game.Race.Course.Track;

public class PieceDetectionTests
{
    /// <summary>Start, a long piece whose scenery hides while the car is on it and that starts the third piece's blocks, then the finish.</summary>
    private static GameObject Course()
    {
        var root = FixtureCourse.Straight(longPieces: 2)();
        var second = root.Transform.Find("Track1")!.GameObject.GetComponent<Track>()!;
        var third = root.Transform.Find("Track2")!.GameObject.GetComponent<Track>()!;
        var tree = new GameObject("Tree");
        // The tree belongs to the course root and not to Track1, so only the hide list ties it to
        // that piece.
        tree.Transform.SetParent(root.Transform, false);
        second.kHideList.Add(tree);
        second.kExtremeTrackLink = third;
        return root;
    }

    [Fact]
    public void Leaving_a_piece_adds_its_size_once_hides_the_new_pieces_scenery_and_starts_the_linked_blocks()
    {
        using var w = new RaceWorld(Course);
        w.StartRun();
        var race = w.Race;
        var course = HierarchyMember.Existing!.trackList!.Transform;
        var tree = course.Find("Tree")!.GameObject;
        var third = course.Find("Track2")!.GameObject.GetComponent<Track>()!;
        Assert.Equal("Track0", w.Car.kCurrentTrackTransform!.Name);

        // Many frames on the start piece add nothing.
        w.Tick(30);
        Assert.Equal(0f, race.kCurrentTrackSize);

        w.TickUntil(() => w.Car.kCurrentTrackTransform!.Name == "Track1");
        Assert.Equal(3.5f, race.kCurrentTrackSize);
        Assert.False(tree.ActiveSelf);
        Assert.True(third.mIsAnimationUpdate);

        w.TickUntil(() => w.Car.kCurrentTrackTransform!.Name == "Track2");
        // 3.5 for the start and 3.5 for the first long piece; the piece the car is on is not
        // counted until it is left.
        Assert.Equal(7f, race.kCurrentTrackSize);
        Assert.True(tree.ActiveSelf);

        w.TickUntil(() => !race.kIsPlay);
        // The end of the run stops the linked blocks and puts the car back on the start piece.
        Assert.False(third.mIsAnimationUpdate);
        Assert.Equal("Track0", w.Car.kCurrentTrackTransform!.Name);
    }

    [Fact]
    public void A_replayed_finish_runs_the_finish_sequence_again_and_then_ends_the_replay()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.StartRun();
        w.TickUntil(() => !w.Race.kIsPlay);
        float lap = w.Race.kTimeLab;
        w.Race.RecordStart();
        w.TickUntil(() => w.Car.kIsFinish);
        // The finish is reached while the replay is still running, so the two waits see the finish
        // first and the end of the replay after it.
        Assert.True(w.Race.kIsRecord);
        Assert.Equal(lap, w.Race.kTimeLab);
        w.TickUntil(() => !w.Race.kIsRecord);
        Assert.True(w.Race.kIsRecordResult);
        // The replay crosses the finish a second time but must not overwrite the lap time of the
        // run.
        Assert.Equal(lap, w.Race.kTimeLab);
    }
}

/*
 * Lays a five-piece course from description lines, builds it in a race world and lets the car
 * drive it from start to finish. At each change of piece the test compares the driven length, the
 * hidden scenery and the linked blocks with what the description asks for. The end-of-run event
 * supplies the final lengths, so it is subscribed to before the finish is reached.
 */
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;

using TrackPiece = Emberlap.Game.Race.Course.Track;

namespace Emberlap.Game.Tests.Race.Course;

/// <summary>The car drives a built course straight ahead: hide lists, links, moving blocks and the driven length.</summary>
public class PieceProgressTests
{
    /// <summary>
    /// Pieces count from zero, so link=3 on Track2 points at the FlatLongEx piece.
    /// </summary>
    private static readonly CourseData Course = CourseFixture.Lay("Progress",
        "FlatStart",
        "FlatShort spire:left hide=Track1/Spire0",
        "FlatLong link=3",
        "FlatLongEx left=SideOut right=DownIn",
        "FlatFinish");

    [Fact]
    public void Leaving_each_piece_adds_its_size_once_and_the_finish_is_reached_with_the_whole_length()
    {
        // The course is checked against the layout rules first, so a failure further down is about
        // the driving and not about a badly laid road.
        Assert.Empty(CourseRules.Check(Course, includeFootprints: true));
        using var w = new RaceWorld(() => CourseBuilder.Build(Course));
        w.StartRun();
        var race = w.Race;
        var list = HierarchyMember.Instance!.trackList!;
        TrackPiece Piece(int n) => list.Transform.Find("Track" + n)!.GameObject.GetComponent<TrackPiece>()!;
        var spire = list.Transform.Find("Track1/Spire0")!.GameObject;
        // -1 means the run has not ended; the wait below relies on a real length being zero or
        // more.
        float drivenAtEnd = -1f, totalAtEnd = -1f;
        race.RunEnded += run => { drivenAtEnd = run.DrivenLength; totalAtEnd = run.CourseLength; };

        w.TickUntil(() => w.Car.kCurrentTrackTransform == Piece(1).Transform);
        Assert.False(spire.ActiveSelf);
        Assert.Equal(3.5f, race.kCurrentTrackSize);
        // Every wheel ray lands on the same piece frame after frame: nothing more is added.
        for (int i = 0; i < 10; i++)
        {
            w.Tick();
            Assert.Equal(Piece(1).Transform, w.Car.kCurrentTrackTransform);
            Assert.Equal(3.5f, race.kCurrentTrackSize);
        }

        w.TickUntil(() => w.Car.kCurrentTrackTransform == Piece(2).Transform);
        Assert.True(spire.ActiveSelf);
        Assert.Equal(4.5f, race.kCurrentTrackSize);
        Assert.True(Piece(3).mIsAnimationUpdate);
        Assert.False(Piece(4).mIsAnimationUpdate);

        // A fall also ends the wait, so the next line reports it plainly.
        w.TickUntil(() => w.Car.kIsFinish || w.Car.kIsFallen);
        Assert.False(w.Car.kIsFallen);
        w.TickUntil(() => drivenAtEnd >= 0f);
        // Start, short, long and extreme piece make 11.5; the finish piece is not part of the
        // course length.
        Assert.Equal(3.5f + 1f + 3.5f + 3.5f, totalAtEnd);
        Assert.Equal(totalAtEnd, drivenAtEnd);
        // The run's end put the blocks back for the next run.
        Assert.All(Piece(3).kLeftAnimationList, b => Assert.Equal(b.fromPosition, b.target!.LocalPosition));
    }
}

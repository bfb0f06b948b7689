using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

// The course under way: its start and finish pieces, its length, and the length driven so far.
public sealed partial class StagePlayManager
{
    /// <summary>The course's start piece, set by the course when it prepares itself.</summary>
    public Track? kStartTrack;

    /// <summary>The course's finish piece.</summary>
    public Track? kFinishTrack;

    /// <summary>The course's full length in piece-size units.</summary>
    public float kTotalTrackSize;

    /// <summary>The length driven so far: the sizes of the pieces already passed.</summary>
    public float kCurrentTrackSize;

    /// <summary>Prepares a built course and takes its start, finish and length; the car starts on its start piece.</summary>
    private void TakeCourse(TrackList list)
    {
        list.Prepare();
        kStartTrack = list.kStartPiece;
        kFinishTrack = list.kFinishPiece;
        kTotalTrackSize = list.kCourseLength;
        var car = mPlayer ?? HierarchyMember.Existing?.playerCar;
        if (car != null && kStartTrack != null) car.kCurrentTrackTransform = kStartTrack.Transform;
    }

    /// <summary>The car left a piece behind: its length counts as driven, and its boundary as a split.</summary>
    public void AddDrivenLength(float pieceSize)
    {
        kCurrentTrackSize += pieceSize;
        RecordSplit();
    }

    private void ResetDrivenLength() => kCurrentTrackSize = 0;

    /// <summary>The replay viewer jumped past <paramref name="passed"/> pieces: they count as driven, the course
    /// shows as at that moment and the car stands on the next piece.</summary>
    private void SeekDrivenLength(TrackList course, int passed)
    {
        float driven = 0f;
        for (int i = 0; i < passed; i++) driven += PieceOf(course, i)?.kTrackSize ?? 0f;
        kCurrentTrackSize = driven;
        course.Reset();
        if (mPlayer != null && PieceOf(course, passed) is { } current)
        {
            mPlayer.kCurrentTrackTransform = current.Transform;
            foreach (var hidden in current.kHideList) hidden?.SetActive(false);
        }
    }

    private static Track? PieceOf(TrackList course, int index) =>
        course.Transform.Find(TrackList.PIECE_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GameObject.GetComponent<Track>();
}

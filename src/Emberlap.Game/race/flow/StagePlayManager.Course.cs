using Emberlap.Game.Race.Course;

namespace Emberlap.Game.Race.Flow;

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
}

using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Race.Replay;

/// <summary>
/// A ghost marker: it stands where another player's car stood at the same run time, moving along
/// that run's positions (one every 0.2 s). It only moves; it never turns.
/// </summary>
public sealed class GhostPlayer : Component
{
    /// <summary>Seconds between two recorded ghost positions (20 simulation steps).</summary>
    public const float GHOST_STEP = 0.01f * 20;

    public bool IsGhost { get; set; }
    public bool IsPlaying { get; set; }

    /// <summary>The ghost drove the course, so finishing before the player costs the player a place; one that
    /// did not (a run made up and posted to a shared store) is shown but passes no one.</summary>
    public bool Counts { get; set; } = true;
    public int CarId { get; set; }
    public Vector3 mStartPosition;
    public List<Vector3> mGhostRecordPositionList = new();

    protected override void Start() => mStartPosition = Transform.Position;

    public int GetPositionListCount() => mGhostRecordPositionList.Count;

    public Vector3 GetRecordPosition(int index) =>
        index < mGhostRecordPositionList.Count ? mGhostRecordPositionList[index] : GetRecordLastPosition();

    /// <summary>
    /// Needs index + 1 to be inside the list; unlike GetRecordPosition, it has no fallback to the
    /// last position.
    /// </summary>
    public Vector3 GetRecordNextPosition(int index) => mGhostRecordPositionList[index + 1];

    public Vector3 GetRecordLastPosition() => mGhostRecordPositionList[^1];

    /// <summary>The run time the ghost reaches its last position at: its run's lap (<see cref="GhostLap"/>);
    /// NaN takes the lap its positions give. Positions before the last are 0.2 s apart, the last may follow closer.</summary>
    public float mArrivalTime = float.NaN;

    // Arrived, and to pass the player once the run clock is past the arrival.
    private bool mToPass;

    private StagePlayManager? mRace;

    protected override void Update()
    {
        var race = mRace is { IsDestroyed: false } ? mRace : mRace = StagePlayManager.Existing;
        if (race == null || race.kIsPause) return;
        Follow(race);
    }

    /// <summary>Stands where the ghost's run stood at the race's run clock, and passes the player once it is past
    /// its arrival. Each frame, and at the player's finish, so a ghost that arrived in that frame is in the place
    /// counted then whichever of the two is updated first; more calls at one clock change nothing.</summary>
    public void Follow(StagePlayManager race)
    {
        int n = mGhostRecordPositionList.Count;
        if (n == 0) return;
        double t = race.mCurrentRecordTime;
        double arrival = float.IsNaN(mArrivalTime) ? GhostLap.Estimate(n) : mArrivalTime;
        if (n > 1 && t < arrival)
        {
            // Not there yet (or back at a new run's start): nothing to pass.
            mToPass = false;
            int i = Math.Min((int)(t / GHOST_STEP), n - 2);
            double from = GHOST_STEP * (double)i;
            double to = i + 1 == n - 1 ? arrival : from + GHOST_STEP;
            double f = to > from ? Math.Clamp((t - from) / (to - from), 0, 1) : 1;
            var a = mGhostRecordPositionList[i];
            var b = mGhostRecordPositionList[i + 1];
            Transform.Position = new Vector3(
                (float)(a.X + (b.X - (double)a.X) * f),
                (float)(a.Y + (b.Y - (double)a.Y) * f),
                (float)(a.Z + (b.Z - (double)a.Z) * f));
            return;
        }
        if (IsPlaying)
        {
            Transform.Position = GetRecordLastPosition();
            mToPass = Counts;
        }
        IsPlaying = false;
        // The run clock stops at the player's finish, so a ghost passes the player only by arriving strictly
        // earlier: an equal lap (the player's own run again) takes no place.
        if (mToPass && t > arrival)
        {
            mToPass = false;
            race.kCurrentPosition++;
        }
    }
}

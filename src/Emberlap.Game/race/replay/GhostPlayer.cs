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

    public Vector3 GetRecordNextPosition(int index) => mGhostRecordPositionList[index + 1];

    public Vector3 GetRecordLastPosition() => mGhostRecordPositionList[^1];

    private StagePlayManager? mRace;

    protected override void Update()
    {
        var race = mRace is { IsDestroyed: false } ? mRace : mRace = StagePlayManager.Existing;
        if (race == null || race.kIsPause) return;
        int n = mGhostRecordPositionList.Count;
        if (n == 0) return;
        double t = race.mCurrentRecordTime;
        int i = (int)(t / GHOST_STEP);
        if (i + 1 < n)
        {
            double f = Math.Clamp((t - GHOST_STEP * (double)i) / GHOST_STEP, 0, 1);
            var a = mGhostRecordPositionList[i];
            var b = mGhostRecordPositionList[i + 1];
            Transform.Position = new Vector3(
                (float)(a.X + (b.X - (double)a.X) * f),
                (float)(a.Y + (b.Y - (double)a.Y) * f),
                (float)(a.Z + (b.Z - (double)a.Z) * f));
        }
        else
        {
            if (IsPlaying)
            {
                Transform.Position = GetRecordLastPosition();
                if (Counts) race.kCurrentPosition++;
            }
            IsPlaying = false;
        }
    }
}

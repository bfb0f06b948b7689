using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Chase;

/// <summary>
/// The chase camera. It trails the car from above and behind while driving (further back the faster
/// the car goes), rests at its authored place between runs, watches the car on the finish piece,
/// freezes when the car falls, and stays passive while a replay poses it. Between runs it rests: from the start
/// and from a run's end until the next run is readied; the car's "LookAt" marker (<see cref="LookAtMarker"/>)
/// then frames the car where the screens leave the picture free (<see cref="kRestCarHeight"/>).
/// </summary>
public sealed class PlayerCamera : Component
{
    public enum Mode { None = 0, Top = 1, Ready = 2, Finish = 3, Fallen = 4 }

    public Player? mPlayer;
    public Transform? mPlayerLookAtTrans;
    public Vector3 mStartPosition;
    public Mode kMode = Mode.Top;
    public Vector3 mTopViewPosition;
    public float mHeight;
    public float mDistance;

    /// <summary>Where the resting car shows in the picture: its share of the picture's height from the top. The
    /// screens set it to a place their buttons and cards leave free.</summary>
    public float kRestCarHeight = DEFAULT_REST_CAR_HEIGHT;

    public const float DEFAULT_REST_CAR_HEIGHT = 0.55f;

    /// <summary>No run is readied or under way: the game has just started, or the last run has ended.</summary>
    public bool IsResting { get; private set; } = true;

    private StagePlayManager? mRace;

    protected override void Awake()
    {
        // The registry looks for the camera once, maybe before this object exists.
        var hierarchy = HierarchyMember.Existing;
        if (hierarchy != null) hierarchy.playerCamera ??= this;
    }

    protected override void Start()
    {
        mStartPosition = Transform.Position;
        kMode = Mode.Top;
        mHeight = mStartPosition.Y;
        mDistance = mStartPosition.Z;
        mTopViewPosition = mStartPosition;
        IsResting = true;
    }

    /// <summary>Sets the mode; any but <see cref="Mode.Ready"/> means a run is readied or under way.</summary>
    public void SetMode(Mode mode)
    {
        if (kMode != mode) kMode = mode;
        if (mode != Mode.Ready) IsResting = false;
    }

    public void Reset()
    {
        kMode = Mode.Ready;
        IsResting = true;
        Transform.Position = mStartPosition;
        mTopViewPosition = mStartPosition;
    }

    protected override void LateUpdate()
    {
        var race = mRace is { IsDestroyed: false } ? mRace : mRace = StagePlayManager.Existing;
        if (race?.kIsPause == true) return;
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            if (mPlayer == null) return;
            mPlayerLookAtTrans = mPlayer.Transform.Find("LookAt");
        }
        var car = mPlayer.Transform;
        var p = car.Position;
        var forward = car.Forward;
        float dt = Time.DeltaTime;
        switch (kMode)
        {
            case Mode.None:
                break;
            case Mode.Top:
                float k = mPlayer.kCurrentVelocity / mPlayer.kMaxVelocity + 1f;
                mTopViewPosition.X = p.X + k * forward.X * mDistance;
                mTopViewPosition.Z = p.Z + k * forward.Z * mDistance;
                mTopViewPosition.Y = MathUtil.Lerp(mTopViewPosition.Y, p.Y + mHeight, dt * 5f);
                Transform.Position = mTopViewPosition;
                mPlayerLookAtTrans = car.Find("LookAt");
                if (mPlayerLookAtTrans != null) Transform.LookAt(mPlayerLookAtTrans.Position);
                break;
            case Mode.Ready:
                if (mPlayerLookAtTrans != null) Transform.LookAt(mPlayerLookAtTrans.Position);
                break;
            case Mode.Finish:
                Transform.LookAt(p);
                break;
            case Mode.Fallen:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kMode), kMode, "unknown camera mode");
        }
    }
}

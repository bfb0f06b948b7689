using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Outcome;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Flow;

// The race state other classes read directly.
public sealed partial class StagePlayManager
{
    /// <summary>Seconds of the finish sequence.</summary>
    public const float TOTAL_FINISH_TIME = 3.0f;

    /// <summary>Seconds a fallen car lies before the run ends.</summary>
    public const float TOTAL_FALLEN_TIME = 1.5f;

    public bool kIsInitialCar;
    public bool kIsInitialTrack;
    public bool kIsPause;

    // Track and car of the last ended run; none before the first run, so no replay is offered then.
    public int mOldSelectTrack = -1;
    public int mOldSelectCar = -1;

    public Player? mPlayer;
    public PlayerCamera? mPlayerCamera;
    public bool kIsPlay;
    public bool kIsRecord;

    public float kPlayTimeLab;
    public float kTimeLab = float.PositiveInfinity;
    public float currentRecordFallenTime = float.PositiveInfinity;
    public float mCurrentRecordTime;
    public float mCurrentFallenTime;
    public float mCurrentFinishTime;

    /// <summary>Ghosts that reached their last position before the player finished; the player's place is this + 1.</summary>
    public int kCurrentPosition { get; set; }

    public int kHaveDClassCount;
    public int kHaveCClassCount;
    public int kHaveBClassCount;
    public int kHaveAClassCount;

    public bool kIsEnableResult;
    public bool kIsFinishResult;
    public bool kIsRecordResult;
    public float kAdChargeTime;
    public int kSelectCar;
    public int kSelectTrack;
    public int kSelectGhostCar;
    public Camera? kMainCamera;
    public bool isCheater;

    private volatile bool _isGhostCarSettingComplete;

    /// <summary>Online play: the ghost set for the next run is ready. Written from the cloud-database thread too.</summary>
    public bool IsGhostCarSettingComplete
    {
        get => _isGhostCarSettingComplete;
        set => _isGhostCarSettingComplete = value;
    }

    public bool IsOnlinePlay { get; set; }
    public bool IsGhostRefresh { get; set; }

    /// <summary>The simulation step the recorder and the replay assume.</summary>
    public float fixedUpdateTime = GameClock.FixedStep;

    /// <summary>Raised when a run or replay ends, with the run as it ended.</summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>The last run that ended; null before the first.</summary>
    public RunResult? kLastRun;
}

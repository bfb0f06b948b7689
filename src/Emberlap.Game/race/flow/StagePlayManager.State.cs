using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Flow;

// The race state other classes read (and some write) directly: the shared fields, and the run clock's
// fields over the clock that owns them.
public sealed partial class StagePlayManager
{
    /// <summary>Seconds of the finish sequence.</summary>
    public const float TOTAL_FINISH_TIME = 3.0f;

    /// <summary>Seconds a fallen car lies before the run ends.</summary>
    public const float TOTAL_FALLEN_TIME = 1.5f;

    /// <summary>Set by the quit panel while it is open: the car, ghosts and camera skip their updates.</summary>
    public bool kIsPause;

    /// <summary>Owned cars per class, counted and used by the garage.</summary>
    public int kHaveDClassCount;
    public int kHaveCClassCount;
    public int kHaveBClassCount;
    public int kHaveAClassCount;

    /// <summary>The car id given to new ghost markers.</summary>
    public int kSelectGhostCar;

    /// <summary>The main scene camera, switched on a second after start.</summary>
    public Camera? kMainCamera;

    /// <summary>The current or next run is online play (set by the panel manager's start paths).</summary>
    public bool IsOnlinePlay { get; set; }

    /// <summary>The simulation step the recorder and the replay assume.</summary>
    public float fixedUpdateTime = GameClock.FixedStep;

    /// <summary>The run's clocks; the fields below read and write them.</summary>
    public readonly RunClock Clock = new();

    public float kPlayTimeLab { get => Clock.kPlayTimeLab; set => Clock.kPlayTimeLab = value; }
    public float kTimeLab { get => Clock.kTimeLab; set => Clock.kTimeLab = value; }
    public float currentRecordFallenTime { get => Clock.currentRecordFallenTime; set => Clock.currentRecordFallenTime = value; }
    public float mCurrentRecordTime { get => Clock.mCurrentRecordTime; set => Clock.mCurrentRecordTime = value; }
    public float mCurrentFallenTime => Clock.mCurrentFallenTime;
    public float mCurrentFinishTime => Clock.mCurrentFinishTime;

    /// <summary>Where the run stands, from the flags and the car.</summary>
    public RunPhase Phase => RunClock.PhaseOf(IsBuilding || !kIsInitialCar || !kIsInitialTrack, kIsPlay, kIsRecord, mPlayer is { IsDestroyed: false } car ? car : null);
}

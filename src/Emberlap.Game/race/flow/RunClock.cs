using Emberlap.Game.Race.Car;

namespace Emberlap.Game.Race.Flow;

/// <summary>Where a run stands, derived from the race's flags and its car; never stored.</summary>
public enum RunPhase
{
    /// <summary>No car yet, or a car or course build under way.</summary>
    Building,
    /// <summary>Between runs: the menus, the results, the countdown.</summary>
    Menu,
    Driving,
    /// <summary>The car reached the finish: the finish move plays out.</summary>
    Finishing,
    /// <summary>The car fell: the run ends after the fall time.</summary>
    Falling,
    Replaying,
    /// <summary>A replayed run that fell holds its picture at the moment of the fall.</summary>
    ReplayHeld,
}

/// <summary>
/// The clocks of a run: the run clock the in-race display shows, the lap it fixes at the finish, the replay
/// clock the recorder and the ghosts are read by, and the times since a fall or the finish. All of them count
/// game time. Only this class writes them; the race asks it to.
/// </summary>
public sealed class RunClock
{
    /// <summary>The run clock shown while racing.</summary>
    public float kPlayTimeLab;

    /// <summary>The lap of the last run: the run clock at the finish; positive infinity after a fall and before any run.</summary>
    public float kTimeLab = float.PositiveInfinity;

    /// <summary>The run clock when the live car fell; positive infinity when it did not.</summary>
    public float currentRecordFallenTime = float.PositiveInfinity;

    /// <summary>The replay clock: advances with the run clock in live runs and replays.</summary>
    public float mCurrentRecordTime;

    public float mCurrentFallenTime;
    public float mCurrentFinishTime;

    /// <summary>A run is readied: no fall yet.</summary>
    public void ReadyToStart() => currentRecordFallenTime = float.PositiveInfinity;

    /// <summary>The car is neither finished nor fallen: the run and replay clocks go on.</summary>
    public void Advance(float dt)
    {
        kPlayTimeLab += dt;
        mCurrentRecordTime += dt;
    }

    public void AdvanceFall(float dt) => mCurrentFallenTime += dt;

    public void AdvanceFinish(float dt) => mCurrentFinishTime += dt;

    /// <summary>The live car reached the finish: the run clock is the lap.</summary>
    public void FixLap() => kTimeLab = kPlayTimeLab;

    /// <summary>The run will not finish (a fall, or given up): no lap.</summary>
    public void NoLap() => kTimeLab = float.PositiveInfinity;

    /// <summary>The live car fell now.</summary>
    public void MarkFall() => currentRecordFallenTime = kPlayTimeLab;

    /// <summary>A replay's finish move shows the lap it replays.</summary>
    public void ShowLap() => kPlayTimeLab = kTimeLab;

    /// <summary>A replayed fall holds the run clock at the moment of the fall.</summary>
    public void HoldAtFall() => kPlayTimeLab = currentRecordFallenTime;

    /// <summary>The replay viewer jumps: run and replay clock stand at <paramref name="time"/>.</summary>
    public void Seek(float time)
    {
        mCurrentRecordTime = time;
        kPlayTimeLab = mCurrentRecordTime;
    }

    /// <summary>A run or replay ended: its clocks go back to 0 (the lap stays: it is the run's).</summary>
    public void Reset()
    {
        kPlayTimeLab = 0;
        mCurrentRecordTime = 0;
        mCurrentFallenTime = 0;
        mCurrentFinishTime = 0;
    }

    /// <summary>The phase the flags and the car put the run in.</summary>
    public static RunPhase PhaseOf(bool building, bool isPlay, bool isRecord, Player? car)
    {
        if (building || car == null) return RunPhase.Building;
        if (isRecord) return car.kIsFallen ? RunPhase.ReplayHeld : RunPhase.Replaying;
        if (!isPlay) return RunPhase.Menu;
        if (car.kIsFinish) return RunPhase.Finishing;
        return car.kIsFallen ? RunPhase.Falling : RunPhase.Driving;
    }
}

using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Splits;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

// The replay viewer: pause, speeds, scrubbing, single steps and a camera from above, over the replay of the
// last run. The replay itself is unchanged at 1× with the chase camera.
public sealed partial class StagePlayManager
{
    public static readonly float[] REPLAY_SPEEDS = ReplayViewer.REPLAY_SPEEDS;

    /// <summary>Height of the camera from above over the car.</summary>
    public const float REPLAY_TOP_HEIGHT = 28f;

    /// <summary>The viewer's speed, pause and camera.</summary>
    public readonly ReplayViewer Viewer = new();

    public float kReplaySpeed => Viewer.kReplaySpeed;
    public bool kReplayPaused => Viewer.kReplayPaused;
    public bool kReplayTopCamera => Viewer.kReplayTopCamera;

    /// <summary>How fast the replay clock runs against game time: 0 while paused.</summary>
    public float ReplayRate => Viewer.Rate;

    /// <summary>Run-clock seconds the recording covers.</summary>
    public float ReplayLength => Math.Max(0, mRecordPositionList.Count - 1) * fixedUpdateTime;

    /// <summary>Where the replay stands, 0 at the start and 1 at the last recorded sample.</summary>
    public float ReplayFraction => ReplayLength > 0 ? Math.Clamp(mCurrentRecordTime / ReplayLength, 0f, 1f) : 0f;

    /// <summary>The viewer can act: a replay is showing and its car has not reached the finish sequence.</summary>
    public bool IsReplayViewable => kIsRecord && mPlayer != null && !mPlayer.kIsFinish;

    public void ReplayTogglePause()
    {
        if (kIsRecord) Viewer.TogglePause();
    }

    public void ReplaySetSpeed(float speed)
    {
        if (kIsRecord) Viewer.SetSpeed(speed);
    }

    /// <summary>The next speed up (+1) or down (−1) the list, stopping at its ends.</summary>
    public void ReplayChangeSpeed(int direction) => ReplaySetSpeed(Viewer.NextSpeed(direction));

    public void ReplayToggleCamera()
    {
        if (!kIsRecord) return;
        Viewer.ToggleCamera();
        if (IsReplayViewable) RecordPlayUpdate();
    }

    /// <summary>Pauses and moves one recorded step (0.01 s of the run) forward (+1) or back (−1).</summary>
    public void ReplayStep(int direction)
    {
        if (!IsReplayViewable) return;
        Viewer.Pause();
        ReplaySeek(mCurrentRecordTime + Math.Sign(direction) * fixedUpdateTime);
    }

    /// <summary>Shows the run at <paramref name="fraction"/> of its length (0 the start, 1 the last sample).</summary>
    public void ReplayScrub(float fraction)
    {
        if (!IsReplayViewable || !float.IsFinite(fraction)) return;
        ReplaySeek(Math.Clamp(fraction, 0f, 1f) * ReplayLength);
    }

    private void ReplaySeek(float recordTime)
    {
        // The last sample is the end of the replay itself; the viewer stops one step short of it.
        float last = Math.Max(0f, ReplayLength - fixedUpdateTime * 0.5f);
        Clock.Seek(Math.Clamp(recordTime, 0f, last));
        SeekCourseProgress(mCurrentRecordTime);
        RecordPlayUpdate();
    }

    /// <summary>
    /// After a jump the course's own bookkeeping follows the car: the pieces the replayed run had passed by
    /// then count as driven, their splits as passed, and the car stands on the next piece, so the progress,
    /// the delta and the piece detection go on from there rather than from where the replay was.
    /// </summary>
    private void SeekCourseProgress(float time)
    {
        var course = HierarchyMember.Existing?.trackList;
        if (course == null || mPlayer == null || kLastRun is not { IsReplay: false } run) return;
        int passed = SeekSplits(run.Splits, time);
        SeekDrivenLength(course, passed);
    }

    /// <summary>The camera from above, looking straight down at the car with the course's forward up the screen.</summary>
    private void ReplayCameraOverride()
    {
        if (!kReplayTopCamera || mPlayerCamera == null || mPlayer == null) return;
        var car = mPlayer.Transform.Position;
        mPlayerCamera.Transform.Position = car + new Vector3(0f, REPLAY_TOP_HEIGHT, 0f);
        mPlayerCamera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }
}

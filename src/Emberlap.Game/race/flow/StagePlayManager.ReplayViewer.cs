using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Splits;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Flow;

// The replay viewer: pause, speeds, scrubbing, single steps and a camera from above, over the replay of the
// last run. The replay itself is unchanged at 1× with the chase camera.
public sealed partial class StagePlayManager
{
    public static readonly float[] REPLAY_SPEEDS = [0.25f, 0.5f, 1f, 2f];

    /// <summary>Height of the camera from above over the car.</summary>
    public const float REPLAY_TOP_HEIGHT = 28f;

    public float kReplaySpeed = 1f;
    public bool kReplayPaused;
    public bool kReplayTopCamera;

    /// <summary>How fast the replay clock runs against game time: 0 while paused.</summary>
    public float ReplayRate => kReplayPaused ? 0f : kReplaySpeed;

    /// <summary>Run-clock seconds the recording covers.</summary>
    public float ReplayLength => Math.Max(0, mRecordPositionList.Count - 1) * fixedUpdateTime;

    /// <summary>Where the replay stands, 0 at the start and 1 at the last recorded sample.</summary>
    public float ReplayFraction => ReplayLength > 0 ? Math.Clamp(mCurrentRecordTime / ReplayLength, 0f, 1f) : 0f;

    /// <summary>The viewer can act: a replay is showing and its car has not reached the finish sequence.</summary>
    public bool IsReplayViewable => kIsRecord && mPlayer != null && !mPlayer.kIsFinish;

    private void ResetReplayViewer()
    {
        kReplaySpeed = 1f;
        kReplayPaused = false;
        kReplayTopCamera = false;
    }

    public void ReplayTogglePause()
    {
        if (kIsRecord) kReplayPaused = !kReplayPaused;
    }

    public void ReplaySetSpeed(float speed)
    {
        if (kIsRecord && Array.IndexOf(REPLAY_SPEEDS, speed) >= 0) kReplaySpeed = speed;
    }

    /// <summary>The next speed up (+1) or down (−1) the list, stopping at its ends.</summary>
    public void ReplayChangeSpeed(int direction)
    {
        int i = Array.IndexOf(REPLAY_SPEEDS, kReplaySpeed);
        ReplaySetSpeed(REPLAY_SPEEDS[Math.Clamp((i < 0 ? 2 : i) + Math.Sign(direction), 0, REPLAY_SPEEDS.Length - 1)]);
    }

    public void ReplayToggleCamera()
    {
        if (!kIsRecord) return;
        kReplayTopCamera = !kReplayTopCamera;
        if (IsReplayViewable) RecordPlayUpdate();
    }

    /// <summary>Pauses and moves one recorded step (0.01 s of the run) forward (+1) or back (−1).</summary>
    public void ReplayStep(int direction)
    {
        if (!IsReplayViewable) return;
        kReplayPaused = true;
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
        mCurrentRecordTime = Math.Clamp(recordTime, 0f, last);
        kPlayTimeLab = mCurrentRecordTime;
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
        int passed = 0;
        while (passed < run.Splits.Count && run.Splits[passed] <= time) passed++;
        mSplitList.Clear();
        float driven = 0f;
        for (int i = 0; i < passed; i++)
        {
            mSplitList.Add(run.Splits[i]);
            driven += PieceOf(course, i)?.kTrackSize ?? 0f;
        }
        kCurrentTrackSize = driven;
        kSplitDelta = passed == 0 ? float.NaN : SplitTimes.DeltaAt(mSplitList, mBestSplits, passed - 1);
        course.Reset();
        if (PieceOf(course, passed) is { } current)
        {
            mPlayer.kCurrentTrackTransform = current.Transform;
            foreach (var hidden in current.kHideList) hidden?.SetActive(false);
        }
    }

    private static Track? PieceOf(TrackList course, int index) =>
        course.Transform.Find(TrackList.PIECE_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GameObject.GetComponent<Track>();

    /// <summary>The camera from above, looking straight down at the car with the course's forward up the screen.</summary>
    private void ReplayCameraOverride()
    {
        if (!kReplayTopCamera || mPlayerCamera == null || mPlayer == null) return;
        var car = mPlayer.Transform.Position;
        mPlayerCamera.Transform.Position = car + new Vector3(0f, REPLAY_TOP_HEIGHT, 0f);
        mPlayerCamera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }
}

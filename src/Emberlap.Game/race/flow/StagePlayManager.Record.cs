using Emberlap.Game.Race.Chase;

namespace Emberlap.Game.Race.Flow;

// The recorder (one sample per simulation step of a live run) and the replay of the last run.
public sealed partial class StagePlayManager
{
    /// <summary>Samples the recorder lists hold without growing: two minutes of run clock. Runs are
    /// shorter than that, so a run's recording allocates nothing; a longer one still records.</summary>
    public const int RECORD_CAPACITY = 12_000;

    public readonly List<Vector3> mRecordPositionList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordRotationList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordCarModelRotationList = new(RECORD_CAPACITY);
    public readonly List<Vector3> mRecordCameraPositionList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordCameraRotationList = new(RECORD_CAPACITY);
    public readonly List<float> mRecordSkidList = new(RECORD_CAPACITY);
    public readonly List<float> mRecordVelocityList = new(RECORD_CAPACITY);
    public readonly List<bool> mHandleInputList = new(RECORD_CAPACITY);

    private void ClearRecord()
    {
        mRecordPositionList.Clear();
        mRecordRotationList.Clear();
        mRecordCarModelRotationList.Clear();
        mRecordCameraPositionList.Clear();
        mRecordCameraRotationList.Clear();
        mRecordSkidList.Clear();
        mRecordVelocityList.Clear();
        mHandleInputList.Clear();
    }

    private void RecordSample()
    {
        var car = mPlayer!;
        mRecordPositionList.Add(car.Transform.Position);
        mRecordRotationList.Add(car.Transform.Rotation);
        mRecordCarModelRotationList.Add(car.kCarModelTrans?.Rotation ?? car.Transform.Rotation);
        var camera = mPlayerCamera?.Transform;
        mRecordCameraPositionList.Add(camera?.Position ?? Vector3.Zero);
        mRecordCameraRotationList.Add(camera?.Rotation ?? Quaternion.Identity);
        mRecordSkidList.Add(car.kBreakTime);
        mRecordVelocityList.Add(car.kCurrentVelocity);
        mHandleInputList.Add(car.kHandleValue != 0);
    }

    /// <summary>The last run can be replayed: car and track are still the ones it was driven with.</summary>
    public bool IsRecordEnble() => mOldSelectTrack == kSelectTrack && mOldSelectCar == kSelectCar;

    public void ReadyToRecord()
    {
        if (!IsRecordEnble()) return;
        Links.Screens?.RecordStart();
        CancelInvoke();
        Invoke(nameof(RecordStart), 1f);
        Invoke(nameof(RecordButtonOn), 3f);
    }

    public void RecordStart()
    {
        kIsRecordResult = true;
        kIsRecord = true;
        ReadySplits();
        ResetReplayViewer();
        kIsPlay = false;
        mPlayer?.SetPhysic(false, false);
        mPlayerCamera?.SetMode(PlayerCamera.Mode.None);
        Links.Analytics?.Replay(kSelectTrack);
    }

    public void RecordButtonOn()
    {
        if (kIsRecord) Links.Screens?.RecordButtonOn(true);
    }

    public void RecordStop()
    {
        PlayEnd(false);
        Links.Screens?.RecordButtonOn(false);
    }

    public void RecordEnd() => PlayEnd(false);

    /// <summary>One frame of the replay: the car, its body, the camera and the skids posed from the recording.</summary>
    private void RecordPlayUpdate()
    {
        var car = mPlayer;
        if (car == null || car.kIsFinish) return;
        float step = fixedUpdateTime;
        float t = mCurrentRecordTime;
        int b = (int)(t / step);
        if (b + 1 >= mRecordPositionList.Count)
        {
            PlayEnd(false);
            return;
        }
        float f = (t - step * b) / step;
        car.Transform.Position = MathUtil.Lerp(mRecordPositionList[b], mRecordPositionList[b + 1], f);
        car.Transform.Rotation = MathUtil.Lerp(mRecordRotationList[b], mRecordRotationList[b + 1], f);
        if (car.kCarModelTrans != null) car.kCarModelTrans.Rotation = MathUtil.Lerp(mRecordCarModelRotationList[b], mRecordCarModelRotationList[b + 1], f);
        if (mPlayerCamera != null)
        {
            mPlayerCamera.Transform.Position = MathUtil.Lerp(mRecordCameraPositionList[b], mRecordCameraPositionList[b + 1], f);
            mPlayerCamera.Transform.Rotation = MathUtil.Lerp(mRecordCameraRotationList[b], mRecordCameraRotationList[b + 1], f);
        }
        float skid = MathUtil.Lerp(mRecordSkidList[b], mRecordSkidList[b + 1], f);
        car.LeftSkid(true, skid, true);
        car.RightSkid(true, skid, true);
        car.kCurrentVelocity = MathUtil.Lerp(mRecordVelocityList[b], mRecordVelocityList[b + 1], f);
        car.SetTimeScale(mHandleInputList[b], ReplayRate);
        ReplayCameraOverride();
    }

    /// <summary>A replayed run that fell holds its picture at the moment of the fall.</summary>
    private void RecordCameraUpdate()
    {
        if (!kIsRecord || mPlayer == null || !(currentRecordFallenTime < mCurrentRecordTime)) return;
        kPlayTimeLab = currentRecordFallenTime;
        mPlayer.kIsFallen = true;
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Fallen);
    }
}

using Emberlap.Game.Race.Chase;

namespace Emberlap.Game.Race.Flow;

// The recorder's lists (one sample per simulation step of a live run) and the replay step that poses the car from them.
public sealed partial class StagePlayManager
{
    /// <summary>The recorder: the last live run, sample by sample, until the next run is readied.</summary>
    public readonly RunRecorder Recorder = new();

    public const int RECORD_CAPACITY = RunRecorder.RECORD_CAPACITY;

    public List<Vector3> mRecordPositionList => Recorder.mRecordPositionList;
    public List<Quaternion> mRecordRotationList => Recorder.mRecordRotationList;
    public List<Quaternion> mRecordCarModelRotationList => Recorder.mRecordCarModelRotationList;
    public List<Vector3> mRecordCameraPositionList => Recorder.mRecordCameraPositionList;
    public List<Quaternion> mRecordCameraRotationList => Recorder.mRecordCameraRotationList;
    public List<float> mRecordSkidList => Recorder.mRecordSkidList;
    public List<float> mRecordVelocityList => Recorder.mRecordVelocityList;
    public List<bool> mHandleInputList => Recorder.mHandleInputList;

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
        Clock.HoldAtFall();
        mPlayer.kIsFallen = true;
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Fallen);
    }
}

using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;

namespace Emberlap.Game.Race.Flow;

/// <summary>
/// The recorder: one sample per simulation step of a live run, in eight lists of equal length (the car's
/// position and rotation, its body's rotation, the camera's position and rotation, the skid, the speed and
/// whether the player steered). The lists outlive the run: they are its replay until the next run is readied.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>Samples the lists hold without growing: two minutes of run clock. Runs are shorter than that,
    /// so a run's recording allocates nothing; a longer one still records.</summary>
    public const int RECORD_CAPACITY = 12_000;

    public readonly List<Vector3> mRecordPositionList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordRotationList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordCarModelRotationList = new(RECORD_CAPACITY);
    public readonly List<Vector3> mRecordCameraPositionList = new(RECORD_CAPACITY);
    public readonly List<Quaternion> mRecordCameraRotationList = new(RECORD_CAPACITY);
    public readonly List<float> mRecordSkidList = new(RECORD_CAPACITY);
    public readonly List<float> mRecordVelocityList = new(RECORD_CAPACITY);
    public readonly List<bool> mHandleInputList = new(RECORD_CAPACITY);

    public int Count => mRecordPositionList.Count;

    public void Clear()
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

    public void Sample(Player car, PlayerCamera? camera)
    {
        mRecordPositionList.Add(car.Transform.Position);
        mRecordRotationList.Add(car.Transform.Rotation);
        mRecordCarModelRotationList.Add(car.kCarModelTrans?.Rotation ?? car.Transform.Rotation);
        var view = camera?.Transform;
        mRecordCameraPositionList.Add(view?.Position ?? Vector3.Zero);
        mRecordCameraRotationList.Add(view?.Rotation ?? Quaternion.Identity);
        mRecordSkidList.Add(car.kBreakTime);
        mRecordVelocityList.Add(car.kCurrentVelocity);
        mHandleInputList.Add(car.kHandleValue != 0);
    }
}

/*
 * Drives the car in a live run: touches become a steering value, and each frame the car is turned,
 * moved and set on the ground. Update looks for the piece below, steers, updates the skid effects,
 * moves, then casts a ray at each wheel point to find height and tilt. With fewer than two wheels
 * over ground, Fall hands the car to its physics body. FixedUpdate averages recent velocities into
 * inertialDir, which MoveUpdate adds as drift and LateUpdate uses to carry the fall onward.
 */
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Race.Car;

// Input, steering, speed, drift and ground contact.
public sealed partial class Player
{
    private bool IsPaused => Race?.kIsPause == true;

    /// <summary>A live run (not a replay) is under way.</summary>
    private bool IsLiveRun => Race is { kIsPlay: true, kIsRecord: false };

    protected override void Update()
    {
        if (IsPaused) return;
        // Stands before the live-run test, so a replay tracks its pieces too.
        if (!kIsFinish) TrackDetection();
        if (!IsLiveRun || kIsFinish || kIsFallen) return;
        // The order matters: steering sets the heading that MoveUpdate drives along, and the wheel
        // rays must start from the moved position. EffectUpdate therefore reads the landing flags
        // of the frame before.
        HandleUpdate();
        EffectUpdate();
        MoveUpdate();
        WheelStateUpdate();
    }

    protected override void FixedUpdate()
    {
        // Stops at a fall, so inertialDir keeps its last average for LateUpdate.
        if (IsPaused || !IsLiveRun || kIsFallen) return;
        InertialUpdate();
    }

    protected override void LateUpdate()
    {
        if (IsPaused || !IsLiveRun || !kIsFallen) return;
        var body = Body;
        if (body.IsKinematic) return;
        // The falling car keeps flying the way it was drifting.
        body.Velocity = new Vector3(2f * inertialDir.X, body.Velocity.Y, 2f * inertialDir.Z);
    }

    /// <summary>One-switch steering: the side the next press steers to (the first of a run is left).</summary>
    public bool mOneSwitchNextRight;

    public void On_TouchDown(Gesture gesture)
    {
        if (Race?.kIsPlay != true || IsPaused || gesture.IsOverUIElement) return;
        float width = Scene.Screen.Width;
        // With no screen width the press counts as the exact middle, which steers to neither side.
        // At width 800, a press at 600 gives 0.75 and steers right.
        float x = width > 0 ? gesture.Position.X / width : 0.5f;
        if (AccessOptions.OneSwitch(Services.Settings))
        {
            // One switch: a new press steers to the other side from the last one; holding keeps it.
            if (!kIsSteeringHandle)
            {
                kHandleValue = mOneSwitchNextRight ? 1f : -1f;
                mOneSwitchNextRight = !mOneSwitchNextRight;
            }
        }
        else kHandleValue = x > 0.5f ? 1f : x < 0.5f ? -1f : 0f;
        kIsSteeringHandle = true;
    }

    /// <summary>
    /// A release is taken in every state, even paused, so a press begun before a pause cannot stay
    /// held.
    /// </summary>
    public void On_TouchUp(Gesture gesture)
    {
        // While the quit dialog holds the race the clocks stand still: the dialog gives back its own scale.
        if (!IsPaused) Time.TimeScale = 1f;
        kHandleValue = 0;
        kIsSteeringHandle = false;
    }

    private void HandleUpdate()
    {
        float dt = Time.DeltaTime;
        float c = kCurve + Services.Settings.GetFloat(StrDef.WHEEL_SENSITIVITY);
        // Moves a fraction c * dt of the way to the target angle. After a release the target is
        // already 0, so the next line eases back a second time: at c * dt = 0.1 a frame keeps 0.9
        // * 0.9 = 0.81 of the angle.
        kCurrentWheelRot = MathUtil.Lerp(kCurrentWheelRot, kHandleValue * GameSetDef.MAX_HANDLE_ANGLE, c * dt);
        if (!kIsSteeringHandle) kCurrentWheelRot = MathUtil.Lerp(kCurrentWheelRot, 0f, c * dt);
        Transform.RotateLocalY(kCurrentWheelRot * dt);
        SetTimeScale(kHandleValue != 0);

        // Only the model child takes this extra yaw; the heading is untouched. The -0.1 here and
        // the minus below cancel, so the body turns further into the bend, by 10 at most.
        if (kIsSteeringHandle) mCurYawAngle = Math.Clamp(mCurYawAngle + kCurrentWheelRot * dt * -0.1f, -10f, 10f);
        else mCurYawAngle = MathUtil.Lerp(mCurYawAngle, 0f, dt * 5f);
        if (kCarModelTrans != null)
        {
            var euler = kCarModelTrans.LocalEulerAngles;
            kCarModelTrans.LocalRotation = MathUtil.Euler(euler.X, -mCurYawAngle, euler.Z);
        }
    }

    private void EffectUpdate()
    {
        float dt = Time.DeltaTime;
        // Counts seconds of full steering up to 1 and drains twice as fast: 0.6 s of holding is
        // gone 0.3 s after release.
        if (kIsSteeringHandle) kBreakTime = MathF.Abs(kHandleValue) > 0.9f ? MathF.Min(kBreakTime + dt, 1f) : 0f;
        else kBreakTime = MathF.Max(kBreakTime - 2f * dt, 0f);
        LeftSkid(isWheelLrLanding, kBreakTime, true);
        RightSkid(isWheelRrLanding, kBreakTime, true);
    }

    private void MoveUpdate()
    {
        float dt = Time.DeltaTime;
        var settings = Services.Settings;
        float min = kMinVelocity + settings.GetFloat(StrDef.MIN_VELOCITY);
        float max = kMaxVelocity + settings.GetFloat(StrDef.MAX_VELOCITY);
        float acc = kAcceleration + settings.GetFloat(StrDef.ACCELATION);
        float brk = kBreak + settings.GetFloat(StrDef.BREAK_ABILITY);
        if (kIsSteeringHandle)
        {
            // Steering brakes down to the minimum, never below it. From 12 with brake 8, a full
            // turn and dt 0.05, the speed falls to 11.6. A held press in the exact middle brakes
            // by nothing.
            if (kCurrentVelocity > min)
            {
                kCurrentVelocity -= brk * dt * MathF.Abs(kHandleValue);
                if (kCurrentVelocity < min) kCurrentVelocity = min;
            }
            else
            {
                // At or below the minimum the car gains speed even while steering, so a turn
                // cannot stall it. A step past the minimum is braked back on the next frame.
                kCurrentVelocity += acc * dt;
            }
        }
        else
        {
            kCurrentVelocity = MathF.Min(kCurrentVelocity + acc * dt, max);
        }
        var position = Transform.Position;
        position += Transform.Forward * kCurrentVelocity * dt;
        // inertialDir lags behind the heading, so in a bend it pushes the car towards where it was
        // going: this is the drift.
        position += inertialDir * dt * GameSetDef.INERTIAL_SENSITIVITY;
        Transform.Position = position;
    }

    private void InertialUpdate()
    {
        // The ring holds the limit plus one and drops its oldest when full.
        inertialList.Add(Transform.Forward * kCurrentVelocity);
        // The sample is added before dividing, so Count is at least 1.
        inertialDir = inertialList.Sum() / inertialList.Count;
    }

    private bool CastWheel(Transform wheel, ref Ray ray, out Vector3 contact)
    {
        // Starting one unit up lets a wheel point slightly below the road still find it. On a miss
        // the contact is zero, so callers must test the result first.
        ray.origin = wheel.Position + Vector3.UnitY;
        if (Scene.Physics.Raycast(ray.origin, ray.direction, 3f, NumDef.GROUND_MASK, out var hit))
        {
            contact = hit.Point;
            return true;
        }
        contact = Vector3.Zero;
        return false;
    }

    private void WheelStateUpdate()
    {
        isWheelLfLanding = CastWheel(wheelLfCollider!, ref lfWheelRay, out mLfContact);
        isWheelRfLanding = CastWheel(wheelRfCollider!, ref rfWheelRay, out mRfContact);
        isWheelLrLanding = CastWheel(wheelLrCollider!, ref lrWheelRay, out mLrContact);
        isWheelRrLanding = CastWheel(wheelRrCollider!, ref rrWheelRay, out mRrContact);
        int hits = (isWheelLfLanding ? 1 : 0) + (isWheelRfLanding ? 1 : 0) + (isWheelLrLanding ? 1 : 0) + (isWheelRrLanding ? 1 : 0);
        // Two contacts are the least that give a line to align the car to. The cases below rely on
        // this: an axle with no contact means both wheels of the other have one.
        if (hits < 2)
        {
            Fall();
            return;
        }

        bool hasFront = AxlePoint(isWheelLfLanding, isWheelRfLanding, mLfContact, mRfContact, wheelLfCollider!, wheelRfCollider!, mFrontWheelDist, out var front);
        bool hasRear = AxlePoint(isWheelLrLanding, isWheelRrLanding, mLrContact, mRrContact, wheelLrCollider!, wheelRrCollider!, mRearWheelDist, out var rear);
        var position = Transform.Position;
        if (!hasFront)
        {
            // With only the rear axle grounded, the line from its left to its right contact sets
            // the car's sideways axis, and the mean of the two its height.
            Transform.SetRight(mRrContact - mLrContact);
            position.Y = (mLrContact.Y + mRrContact.Y) * 0.5f;
        }
        else if (hasRear)
        {
            // X and Z stay as driven; the ground decides only the height, midway between the
            // axles, and the direction from rear to front gives the slope.
            position.Y = (front.Y + rear.Y) * 0.5f;
            Transform.SetForward(front - rear);
        }
        else
        {
            Transform.SetRight(mRfContact - mLfContact);
            position.Y = (mLfContact.Y + mRfContact.Y) * 0.5f;
        }
        Transform.Position = position;
    }

    /// <summary>The middle of an axle's two contacts; a missing contact is estimated from the other across the axle.</summary>
    private static bool AxlePoint(bool leftHit, bool rightHit, Vector3 left, Vector3 right, Transform leftWheel, Transform rightWheel, float axleWidth, out Vector3 point)
    {
        // For a left contact at x = -0.6, an axle 1.2 wide and Right along +x, the right one is
        // taken at 0.6 and the middle is 0.
        if (leftHit && rightHit) point = (left + right) * 0.5f;
        else if (leftHit) point = (left + (left + leftWheel.Right * axleWidth)) * 0.5f;
        else if (rightHit) point = ((right - rightWheel.Right * axleWidth) + right) * 0.5f;
        else
        {
            point = default;
            return false;
        }
        return true;
    }

    private void Fall()
    {
        // A second call must not mark the fall again or restart the physics.
        if (kIsFallen) return;
        var race = Race;
        if (race != null)
        {
            // The lap is voided in a replay too, but only a live run marks the fall.
            race.Clock.NoLap();
            if (!race.kIsRecord) race.Clock.MarkFall();
        }
        kIsFallen = true;
        kBreakTime = 0;
        // No landing means no skid, so this stops the smoke and the sound; Update no longer
        // reaches EffectUpdate to do it.
        LeftSkid(false, 0, true);
        RightSkid(false, 0, true);
        SetPhysic(true, false);
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Fallen);
    }
}

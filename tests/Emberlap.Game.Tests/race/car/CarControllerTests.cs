/*
 * Drives the player's car through fixture courses frame by frame and checks how it answers
 * steering, ground contact and the finish. A test builds a RaceWorld, starts the run, ticks it and
 * then reads the car's public state. Input given through Hold or TouchAt is set first and judged
 * after a Tick, so the order of these calls matters. The contact test goes through the start by
 * hand, because it has to move the car before the first driving frame.
 */
using System.Numerics;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Tests.Race.Car;

public class CarControllerTests
{
    [Fact]
    public void A_touch_exactly_at_the_centre_steers_with_handle_zero_and_neither_brakes_turns_nor_slows_time()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        w.StartRun();
        // The car has to be above the minimum speed before the touch. Below it a held handle
        // accelerates, and the later check for an unchanged speed would fail.
        w.Tick(200);
        var car = w.Car;
        float speed = car.kCurrentVelocity;
        Assert.True(speed > car.kMinVelocity);
        var heading = car.Transform.Forward;

        // Half the width is the exact border between left and right. That kIsSteeringHandle is
        // true below shows the touch arrived, so the zeros do not merely mean that there was no
        // input.
        w.TouchAt(w.Scene.Screen.Width / 2f);
        w.Tick(30);
        Assert.True(car.kIsSteeringHandle);
        Assert.Equal(0f, car.kHandleValue);
        Assert.Equal(speed, car.kCurrentVelocity);
        Assert.Equal(0f, car.kBreakTime);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        // For unit vectors a dot product of 0.9999 is an angle of about 0.8 degrees, so this
        // allows rounding but no real turn.
        Assert.True(Vector3.Dot(heading, car.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Holding_the_right_half_turns_right_slows_to_the_minimum_speed_and_time_and_lays_skid_marks()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        w.StartRun();
        w.Tick(100);
        var car = w.Car;
        w.Hold(1);
        w.Tick(60);
        Assert.Equal(1f, car.kHandleValue);
        Assert.True(car.Transform.Forward.X > 0.3f, "the car turned toward +x");
        Assert.True(car.Transform.Position.X > 0);
        Assert.True(w.Scene.Time.TimeScale < 0.85f);
        // At the minimum a held handle accelerates again, so the speed hovers just above it.
        Assert.InRange(car.kCurrentVelocity, car.kMinVelocity, car.kMinVelocity + car.kAcceleration * 0.01f + 1e-4f);
        // Checked before the skid marks, so that a hold too short to pass the threshold fails here
        // and not as missing marks.
        Assert.True(car.kBreakTime > Player.SKIDMARK_TIME);
        Assert.True(car.mRightSkidMark!.numMarks > 0);
        Assert.True(car.mRightSkidEmitter!.IsPlaying);
        // The handle was held for 60 ticks, so 61 leaves room for one entry a tick and one more.
        Assert.InRange(car.inertialList.Count, 1, 61);

        // Letting go puts time back at once.
        w.Hold(0);
        w.Tick();
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.False(car.kIsSteeringHandle);
    }

    [Fact]
    public void Below_the_minimum_speed_a_held_handle_accelerates_by_the_acceleration()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        w.StartRun();
        var car = w.Car;
        w.Hold(-1);
        w.Tick(2);
        float before = car.kCurrentVelocity;
        w.Tick();
        // Read after the tick, so it is the step that this very frame used to raise the speed.
        float dt = w.Scene.Time.DeltaTime;
        Assert.True(before < car.kMinVelocity);
        Assert.Equal(before + car.kAcceleration * dt, car.kCurrentVelocity, 4);
    }

    /// <summary>
    /// A row holds its name, the ground boxes as centre and size, whether the car falls, and the
    /// height it should rest at. A box's top is centre.Y plus half of size.Y: −0.5 + 0.5 = 0 for
    /// most rows, −0.2 + 0.5 = 0.3 for the ledge. The falling row has NaN because no height is
    /// compared for it.
    /// </summary>
    public static TheoryData<string, (Vector3, Vector3)[], bool, float> Contacts => new()
    {
        // Ground under the whole car.
        { "all four", [(new Vector3(0, -0.5f, 0), new Vector3(16, 1, 40))], false, 0f },
        // Only the left wheels (x = −0.63) have ground below them.
        { "left two", [(new Vector3(-3, -0.5f, 0), new Vector3(6, 1, 40))], false, 0f },
        // Only the rear axle (z = −0.95), on a ledge 0.3 high: height follows the rear contacts.
        { "rear two", [(new Vector3(0, -0.2f, -1.5f), new Vector3(16, 1, 2))], false, 0.3f },
        // One wheel is not enough.
        { "one", [(new Vector3(-1.5f, -0.5f, 1.5f), new Vector3(2, 1, 2))], true, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Two_wheels_on_the_ground_keep_the_car_driving_and_one_makes_it_fall(string name, (Vector3, Vector3)[] ground, bool falls, float height)
    {
        using var w = new RaceWorld(FixtureCourse.Patches(ground));
        // The start calls below need a car and a track that are both set up, so wait for the two
        // flags and the player first.
        w.TickUntil(() => StagePlayManager.Existing is { kIsInitialCar: true, kIsInitialTrack: true, mPlayer: not null });
        w.Tick();
        w.Race.ReadyToStart();
        w.Race.PlayStart();
        // The car stands at (0, 2, 0); its first frame of driving checks its wheels.
        w.Car.Transform.Position = new Vector3(0, 0.25f, 0);
        w.Tick();
        Assert.True(falls == w.Car.kIsFallen, name);
        // A falling car has no resting height, and comparing with NaN would fail the row.
        if (!falls) Assert.Equal(height, w.Car.Transform.Position.Y, 2);
    }

    [Fact]
    public void Finishing_puts_the_car_at_the_from_marker_the_camera_at_the_camera_marker_and_slides_toward_to()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 1));
        w.StartRun();
        w.TickUntil(() => w.Car.kIsFinish);
        var finish = w.Race.kFinishTrack!.Transform;
        var from = finish.Find("From")!.Position;
        // One decimal only, since the slide toward the To marker may already have moved the car a
        // little.
        Assert.Equal(from.Z, w.Car.Transform.Position.Z, 1);
        Assert.Equal(PlayerCamera.Mode.Finish, w.Car.mPlayerCamera!.kMode);
        Assert.Equal(finish.Find("Camera")!.Position, w.Car.mPlayerCamera.Transform.Position);
        float z0 = w.Car.Transform.Position.Z;
        w.Tick(100);
        Assert.True(w.Car.Transform.Position.Z > z0);
        Assert.False(w.Car.mLeftSkidMark!.kAutoHide);
    }
}

/*
 * Checks the chase camera's place relative to the car: the distance grows with speed, a change in
 * height is followed gradually, and Reset brings back the starting place. Ready starts a run and
 * hands over the world and its camera. The tests then clear kIsPlay, which stops the drive but not
 * the camera, so they can set the car's speed or position by hand and know what the camera should
 * do.
 */
using System.Numerics;
using Emberlap.Game.Race;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Tests.Race.Chase;

public class ChaseCameraTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The checks here make sure that
    /// mDistance and mHeight hold the authored offset on which the later sums rest.
    /// </summary>
    private static (RaceWorld World, PlayerCamera Camera) Ready()
    {
        var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        w.StartRun();
        var camera = HierarchyMember.Existing!.playerCamera!;
        Assert.Equal(RaceSceneBuilder.CAMERA_POSITION.Z, camera.mDistance);
        Assert.Equal(RaceSceneBuilder.CAMERA_POSITION.Y, camera.mHeight);
        return (w, camera);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1.5f)]
    public void The_trailing_distance_grows_from_once_at_rest_to_twice_at_the_catalogue_top_speed(float speedShare, float factor)
    {
        var (w, camera) = Ready();
        using (w)
        {
            var car = w.Car;
            // Pause the drive, keep the camera: the car stands still with a chosen speed.
            w.Race.kIsPlay = false;
            car.kCurrentVelocity = car.kMaxVelocity * speedShare;
            w.Tick();
            var offset = camera.Transform.Position - car.Transform.Position;
            // The factor is 1 plus the share of top speed, so half speed gives 1.5 times
            // mDistance.
            Assert.Equal(factor * camera.mDistance, offset.Z, 3);
            Assert.Equal(0f, offset.X, 3);
        }
    }

    [Fact]
    public void A_jump_in_height_is_followed_over_several_frames_while_x_and_z_follow_at_once_and_reset_restores_the_authored_place()
    {
        var (w, camera) = Ready();
        using (w)
        {
            var car = w.Car;
            w.Race.kIsPlay = false;
            // Lets the height settle first, so that the jump below is the whole gap the camera has
            // to close.
            w.Tick(200);
            float settledY = camera.Transform.Position.Y;
            car.Transform.Position += new Vector3(3, 10, 5);
            w.Tick();
            var after = camera.Transform.Position;
            Assert.Equal(car.Transform.Position.X, after.X, 3);
            Assert.Equal(car.Transform.Position.Z + camera.mDistance * (car.kCurrentVelocity / car.kMaxVelocity + 1), after.Z, 3);
            float dt = w.Scene.Time.DeltaTime;
            // One frame closes dt × 5 of the gap. With a dt of 0.02 that would be a tenth, or 1 of
            // the 10 units.
            Assert.Equal(settledY + 10 * dt * 5, after.Y, 3);
            w.Tick(200);
            Assert.Equal(car.Transform.Position.Y + camera.mHeight, camera.Transform.Position.Y, 2);

            camera.Reset();
            Assert.Equal(PlayerCamera.Mode.Ready, camera.kMode);
            Assert.Equal(camera.mStartPosition, camera.Transform.Position);
            // One more tick shows that the camera stays put in Ready mode and does not go after
            // the car again.
            w.Tick();
            Assert.Equal(camera.mStartPosition, camera.Transform.Position);
        }
    }
}

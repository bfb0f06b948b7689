using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Physics;

namespace Emberlap.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>A one-unit box body standing over a wide flat ground at y = 0.</summary>
    private static (PhysicsScene, GameObject, Rigidbody) BoxOverGround(Vector3 start, Quaternion? rotation = null, Action<Rigidbody>? setup = null)
    {
        var s = new PhysicsScene();
        s.Ground("ground", PhysicsScene.Quad(20), Vector3.Zero);
        var go = new GameObject("body") { Layer = 8 };
        go.Transform.LocalPosition = start;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var rb = go.AddComponent<Rigidbody>();
        setup?.Invoke(rb);
        go.AddComponent<BoxCollider>();
        s.Scene.Attach(go, null);
        return (s, go, rb);
    }

    [Fact]
    public void A_dynamic_body_falls_onto_static_ground_and_comes_to_rest_on_it()
    {
        var (s, go, rb) = BoxOverGround(new Vector3(1, 3, 2));
        using var scene = s;

        s.Run(0.3f);
        Assert.True(go.Transform.Position.Y < 2.7f, "gravity pulls it down");
        Assert.True(rb.Velocity.Y < -1f);

        s.Run(3f);
        Assert.Equal(0.5f, go.Transform.Position.Y, 0.03f);
        Assert.Equal(1f, go.Transform.Position.X, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void Without_gravity_a_body_stays_where_it_is()
    {
        var (s, go, rb) = BoxOverGround(new Vector3(0, 3, 0), setup: r => r.UseGravity = false);
        using var scene = s;

        s.Run(1f);

        Assert.Equal(new Vector3(0, 3, 0), go.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_rotation_keeps_the_orientation_when_the_body_is_knocked(bool freeze)
    {
        // Dropped onto a corner, a free box topples; a frozen one lands on its corner, still tilted as it was.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.6f);
        var (s, go, rb) = BoxOverGround(new Vector3(0, 2, 0), tilt, r => r.FreezeRotation = freeze);
        using var scene = s;
        rb.AngularVelocity = new Vector3(0, 4, 0);

        s.Run(2f);

        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(tilt, go.Transform.Rotation)), 0f, 1f));
        if (freeze)
        {
            Assert.True(turned < 1e-3f, $"turned by {turned} rad");
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        }
        else
        {
            Assert.True(turned > 0.3f, $"turned by only {turned} rad");
        }
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ray_casts_see_it_without_a_step()
    {
        var (s, go, rb) = BoxOverGround(new Vector3(0, 3, 0), setup: r => r.IsKinematic = true);
        using var scene = s;
        s.Run(0.5f);
        Assert.Equal(new Vector3(0, 3, 0), go.Transform.Position);

        go.Transform.Position = new Vector3(4, 2, 4);
        Assert.True(s.Down(new Vector3(4, 10, 4), out var hit, mask: 1 << 8));
        Assert.Same(go, hit.GameObject);
        Assert.Equal(2.5f, hit.Point.Y, 1e-3f);
        Assert.False(s.Down(new Vector3(0, 10, 0), out _, mask: 1 << 8));
    }

    [Fact]
    public void Switching_between_kinematic_and_dynamic_at_run_time()
    {
        var (s, go, rb) = BoxOverGround(new Vector3(0, 3, 0), setup: r => r.IsKinematic = true);
        using var scene = s;

        // Driven by hand, then let go: it falls from where the game left it.
        go.Transform.Position = new Vector3(5, 4, 0);
        s.Run(0.1f);
        rb.IsKinematic = false;
        s.Run(3f);
        Assert.Equal(5f, go.Transform.Position.X, 0.05f);
        Assert.Equal(0.5f, go.Transform.Position.Y, 0.03f);

        // Taken over again: put back at a start pose, it stays there through the steps.
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        go.Transform.Position = new Vector3(0, 2, 0);
        go.Transform.Rotation = Quaternion.Identity;
        s.Run(1f);
        Assert.Equal(new Vector3(0, 2, 0), go.Transform.Position);

        // And released with a throw: the velocity set while kinematic is taken up.
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(3, 0, 0);
        s.Run(0.2f);
        Assert.True(go.Transform.Position.X > 0.3f, $"x {go.Transform.Position.X}");
    }

    [Fact]
    public void A_box_on_a_child_of_the_body_moves_with_it()
    {
        // The car's shape: the body on the root, its box on a child offset forward.
        using var s = new PhysicsScene();
        s.Ground("ground", PhysicsScene.Quad(20), Vector3.Zero);
        var car = new GameObject("car") { Layer = 8 };
        car.Transform.LocalPosition = new Vector3(0, 3, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var model = new GameObject("Model") { Layer = 8 };
        model.Transform.SetParent(car.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(0, 0, 1);
        model.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 2);
        s.Scene.Attach(car, null);

        s.Run(3f);

        // The box (0.5 high, centred 0) rests on the ground, so the car's origin sits 0.25 up.
        Assert.Equal(0.25f, car.Transform.Position.Y, 0.03f);
        Assert.True(s.Down(new Vector3(0, 10, 1.9f), out var hit, mask: 1 << 8));
        Assert.Same(model, hit.GameObject);
        Assert.Same(rb, hit.Collider is Collider c ? c.AttachedRigidbody : null);
        Assert.False(s.Down(new Vector3(0, 10, -0.5f), out _, mask: 1 << 8));

        // Turning the child inside the body turns its box.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(s.Down(new Vector3(0, 10, 1.9f), out _, mask: 1 << 8));
        Assert.True(s.Down(new Vector3(0.9f, 10, 1f), out _, mask: 1 << 8));
    }

    [Fact]
    public void A_body_added_after_its_colliders_takes_them_over_and_leaves_them_static_when_removed()
    {
        using var s = new PhysicsScene();
        var go = s.Box("crate", new Vector3(0, 5, 0));
        s.Run(0.5f);
        Assert.Equal(5f, go.Transform.Position.Y);

        var rb = go.AddComponent<Rigidbody>();
        s.Run(0.5f);
        Assert.True(go.Transform.Position.Y < 4.5f);
        Assert.Equal(1, s.Physics.BodyCount);
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.AttachedRigidbody);

        s.Scene.Destroy(rb);
        s.Run(0.1f);
        float y = go.Transform.Position.Y;
        s.Run(0.5f);
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.True(s.Down(new Vector3(0, 10, 0), out var hit));
        Assert.Equal(y + 0.5f, hit.Point.Y, 1e-3f);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(0, s.Physics.BodyCount);
    }
}

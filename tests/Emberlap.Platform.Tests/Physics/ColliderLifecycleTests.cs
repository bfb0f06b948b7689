/*
 * Follows colliders and bodies through creation, movement, switching off and destruction, checking
 * them with downward rays and the counters of the physics world. Course builds the static road,
 * and some tests add a crate or car with a Rigidbody. Simulation results are read after Run has
 * ticked the host, while several ray casts follow a change directly and must already see it.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Physics;

namespace Emberlap.Platform.Tests.Physics;

public class ColliderLifecycleTests
{
    /// <summary>A course root with <paramref name="pieces"/> road pieces along +z and one sliding block on each.</summary>
    private static GameObject Course(PhysicsScene s, int pieces)
    {
        var root = new GameObject("TrackList");
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Track" + i);
            piece.Transform.SetParent(root.Transform, worldPositionStays: false);
            // Pieces are 10 long and 10 apart, so they meet edge to edge: Track4 covers z 35 to
            // 45.
            piece.Transform.LocalPosition = new Vector3(0, 0, 10 * i);
            piece.AddComponent<MeshCollider>().Mesh = PhysicsScene.Quad(5);
            var block = new GameObject("Block");
            block.Transform.SetParent(piece.Transform, worldPositionStays: false);
            // The road ends at x = -5 and the block spans -8.5 to -7.5, so a ray down onto the
            // road misses it.
            block.Transform.LocalPosition = new Vector3(-8, 0.5f, 0);
            block.AddComponent<BoxCollider>();
        }
        s.Scene.Attach(root, null);
        return root;
    }

    [Fact]
    public void Destroying_a_course_removes_every_collider_and_rebuilding_it_leaks_nothing()
    {
        using var s = new PhysicsScene();
        for (int round = 0; round < 3; round++)
        {
            var course = Course(s, 5);
            s.Run(0.05f);
            // Five pieces with a mesh and a box each; a collider left from an earlier round would
            // raise the count.
            Assert.Equal(10, s.Physics.ColliderCount);
            Assert.True(s.Down(new Vector3(1, 5, 40), out var hit));
            Assert.Equal("Track4", hit.GameObject.Name);

            s.Scene.Destroy(course);
            s.Run(0.05f);
            Assert.Equal(0, s.Physics.ColliderCount);
            Assert.False(s.Down(new Vector3(1, 5, 40), out _));
        }
    }

    [Fact]
    public void Static_geometry_is_simulated_only_near_a_dynamic_body_and_let_go_after()
    {
        using var s = new PhysicsScene();
        Course(s, 5);
        var crate = new GameObject("crate");
        crate.Transform.LocalPosition = new Vector3(1, 2, 20);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        s.Scene.Attach(crate, null);

        s.Run(2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.Equal(2, s.Physics.BodyCount); // the crate and the one piece under it

        s.Scene.Destroy(crate);
        s.Run(3f);
        Assert.Equal(0, s.Physics.BodyCount);
        // The course has left the simulation but its colliders remain for queries; only the
        // crate's own is gone.
        Assert.Equal(10, s.Physics.ColliderCount);
    }

    [Fact]
    public void A_kinematic_car_driving_over_the_course_leaves_the_simulation_idle()
    {
        using var s = new PhysicsScene();
        Course(s, 5);
        // Layer 8 is outside the default mask of Down, so the rays cast from above the car pass
        // through it to the road.
        var car = new GameObject("car") { Layer = 8 };
        car.Transform.LocalPosition = new Vector3(0, 2, 0);
        var body = car.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        car.AddComponent<BoxCollider>();
        s.Scene.Attach(car, null);
        s.Run(2f); // idle on the start piece: dynamic, lands and rests
        Assert.Equal(0.5f, car.Transform.Position.Y, 0.03f);

        body.IsKinematic = true;
        s.Run(0.1f);
        // Read only after the switch to kinematic has been ticked through, so the steps spent
        // landing are not mixed in.
        int steps = s.Physics.SimulatedSteps;
        for (int frame = 0; frame < 100; frame++)
        {
            // 100 frames of 0.3 carry the car from z = 0 to 30, over road that ends at 45.
            car.Transform.Position += new Vector3(0, 0, 0.3f);
            Assert.True(s.Down(car.Transform.Position + Vector3.UnitY, out _, 3f));
            s.Host.Tick(1f / 60f);
        }
        Assert.Equal(steps, s.Physics.SimulatedSteps);

        // Falling off the side hands it back to the simulation, which lets it drop.
        car.Transform.Position = new Vector3(8, 1, 20);
        // x = 8 is past the road's edge at 5. With road below, the car would stop at 0.5; without
        // it, it must drop more than one unit in half a second.
        body.IsKinematic = false;
        s.Run(0.5f);
        Assert.True(s.Physics.SimulatedSteps > steps);
        Assert.True(car.Transform.Position.Y < 0f, $"y {car.Transform.Position.Y}");
    }

    [Fact]
    public void Taking_the_ground_away_under_a_resting_body_lets_it_fall()
    {
        using var s = new PhysicsScene();
        var course = Course(s, 1);
        var crate = new GameObject("crate");
        crate.Transform.LocalPosition = new Vector3(0, 1, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        s.Scene.Attach(crate, null);
        s.Run(5f); // settles and falls asleep
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        int steps = s.Physics.SimulatedSteps;
        s.Run(1f);
        // No step in a whole second means the crate is asleep, so the fall below shows that
        // removing the ground wakes it.
        Assert.Equal(steps, s.Physics.SimulatedSteps);

        s.Scene.Destroy(course);
        s.Run(1f);
        Assert.True(crate.Transform.Position.Y < -1f, $"y {crate.Transform.Position.Y}");
    }

    [Fact]
    public void Switching_an_object_off_takes_its_colliders_out_until_it_is_back_on()
    {
        using var s = new PhysicsScene();
        var course = Course(s, 2);
        var piece = course.Transform.Find("Track1")!.GameObject;

        piece.SetActive(false);
        Assert.False(s.Down(new Vector3(1, 5, 10), out _));
        // Of four colliders, the piece's mesh and its child block's box are both out, without a
        // tick in between.
        Assert.Equal(2, s.Physics.ColliderCount);

        piece.SetActive(true);
        Assert.True(s.Down(new Vector3(1, 5, 10), out var hit));
        Assert.Same(piece, hit.GameObject);

        piece.GetComponent<MeshCollider>()!.Enabled = false;
        Assert.False(s.Down(new Vector3(1, 5, 10), out _));
    }

    [Fact]
    public void A_sliding_block_is_hit_at_its_new_place_and_follows_its_piece()
    {
        using var s = new PhysicsScene();
        var course = Course(s, 2);
        var piece = course.Transform.Find("Track1")!;
        var block = piece.Find("Block")!;
        Assert.True(s.Down(new Vector3(-8, 5, 10), out var before));
        Assert.Same(block.GameObject, before.GameObject);

        // The block slides in onto the road: seen at once, between steps.
        block.LocalPosition = new Vector3(2, 0.5f, 0);
        Assert.True(s.Down(new Vector3(2, 5, 10), out var onRoad));
        Assert.Same(block.GameObject, onRoad.GameObject);
        // The block's centre is at 0.5 and its top half a unit higher; the road under it lies at
        // 0, so the block is met first.
        Assert.Equal(1f, onRoad.Point.Y, 1e-3f);
        Assert.True(s.Down(new Vector3(-8, 5, 10), out var gone) == false || gone.GameObject != block.GameObject);

        // Moving the piece carries the block with it.
        piece.LocalPosition = new Vector3(0, -3, 10);
        Assert.True(s.Down(new Vector3(2, 5, 10), out var lowered));
        Assert.Same(block.GameObject, lowered.GameObject);
        // The piece is at -3, the block's centre 0.5 above it and its top another 0.5: -3 + 0.5 +
        // 0.5 = -2.
        Assert.Equal(-2f, lowered.Point.Y, 1e-3f);

        // And a ray cast after a few steps still agrees.
        s.Run(0.1f);
        Assert.True(s.Down(new Vector3(2, 5, 10), out var later));
        Assert.Equal(-2f, later.Point.Y, 1e-3f);
    }

    [Fact]
    public void Layers_are_read_at_query_time()
    {
        using var s = new PhysicsScene();
        var go = s.Box("box", Vector3.Zero);
        // Bit n of the mask takes layer n, so 1 finds the box on layer 0 and 1 << 8 finds it once
        // moved to layer 8.
        Assert.True(s.Down(new Vector3(0, 5, 0), out _, mask: 1));
        go.Layer = 8;
        Assert.False(s.Down(new Vector3(0, 5, 0), out _, mask: 1));
        Assert.True(s.Down(new Vector3(0, 5, 0), out _, mask: 1 << 8));
    }

    [Fact]
    public void A_disposed_scene_leaves_the_world_empty_and_queries_harmless()
    {
        var s = new PhysicsScene();
        Course(s, 2);
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>();
        s.Scene.Attach(car, null);
        s.Run(0.05f);

        // Disposed by hand rather than with using, because the checks need the physics world after
        // its disposal.
        s.Dispose();

        Assert.Equal(0, s.Physics.ColliderCount);
        Assert.Equal(0, s.Physics.RigidbodyCount);
        Assert.False(s.Down(new Vector3(0, 5, 0), out _));
    }
}

using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.Tests.Physics;

public class RaycastTests
{
    private const float Eps = 1e-3f;

    [Theory]
    // layer, mask, max distance, hit expected
    [InlineData(0, 1, float.PositiveInfinity, true)]
    [InlineData(0, 1, 4.5f, true)]              // the top face is exactly 4.5 below the origin
    [InlineData(0, 1, 4.4f, false)]             // the box lies beyond the reach of the ray
    [InlineData(8, 1, float.PositiveInfinity, false)]
    [InlineData(8, 1 << 8, 10f, true)]
    [InlineData(0, ~1, 10f, false)]
    public void A_ray_sees_only_colliders_in_its_mask_and_reach(int layer, int mask, float maxDistance, bool expected)
    {
        using var s = new PhysicsScene();
        s.Box("box", new Vector3(2, 0, 3), layer: layer);

        bool found = s.Down(new Vector3(2, 5, 3), out var hit, maxDistance, mask);

        Assert.Equal(expected, found);
        if (!expected) return;
        Assert.Equal("box", hit.GameObject.Name);
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.Equal(4.5f, hit.Distance, Eps);
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 3), hit.Point) < Eps, $"point {hit.Point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < Eps, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Where_two_pieces_overlap_the_earlier_one_wins_whatever_came_and_went_before(int removedBefore)
    {
        // Two flat road pieces overlap a little at their seam, so the ray meets both at the same distance;
        // colliders removed after the pieces were built leave the world's own order of colliders shuffled.
        using var s = new PhysicsScene();
        var gone = Enumerable.Range(0, removedBefore).Select(i => s.Box("gone" + i, new Vector3(20 + i * 3, 0, 0))).ToList();
        var first = s.Ground("first", PhysicsScene.Quad(1f), new Vector3(-0.9f, 0, 0));
        s.Ground("second", PhysicsScene.Quad(1f), new Vector3(0.9f, 0, 0));
        foreach (var go in gone) s.Scene.Destroy(go);
        s.Host.Tick(0.02f);

        Assert.True(s.Down(new Vector3(0, 5, 0), out var hit));
        Assert.Equal(5f, hit.Distance);
        Assert.Same(first, hit.GameObject);
    }

    [Fact]
    public void The_nearest_of_several_colliders_wins_and_a_masked_one_in_front_is_skipped()
    {
        using var s = new PhysicsScene();
        s.Box("low", new Vector3(0, 0, 0));
        s.Box("high", new Vector3(0, 2, 0), layer: 8);

        Assert.True(s.Down(new Vector3(0, 10, 0), out var all, mask: ~0));
        Assert.Equal("high", all.GameObject.Name);
        Assert.True(s.Down(new Vector3(0, 10, 0), out var ground, mask: 1));
        Assert.Equal("low", ground.GameObject.Name);
        Assert.Equal(9.5f, ground.Distance, Eps);
    }

    [Fact]
    public void A_box_follows_its_objects_rotation_scale_and_center()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("tilted");
        go.Transform.LocalPosition = new Vector3(0, 1, 0);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4); // 45° roll
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.Center = new Vector3(0, 0, 1); // pushed forward 2 units in world after scaling
        s.Scene.Attach(go, null);

        // A 2-unit cube turned 45° about z: its top edge is sqrt(2) above its centre.
        Assert.True(s.Down(new Vector3(0, 10, 2), out var hit));
        Assert.Equal(1 + MathF.Sqrt(2), hit.Point.Y, 2e-3f);
        Assert.False(s.Down(new Vector3(0, 10, -0.5f), out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_see_it_but_sees_the_ground_below()
    {
        using var s = new PhysicsScene();
        s.Box("wall", new Vector3(0, 1, 0), size: new Vector3(2, 2, 2));
        s.Ground("ground", PhysicsScene.Quad(5), new Vector3(0, -1, 0));

        Assert.True(s.Down(new Vector3(0, 1, 0), out var hit, 3f));
        Assert.Equal("ground", hit.GameObject.Name);
        Assert.Equal(2f, hit.Distance, Eps);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // a mirrored piece keeps its road surface facing up
    public void A_ray_hits_a_sloped_mesh_at_the_height_of_the_slope(float mirrorX)
    {
        using var s = new PhysicsScene();
        // A 10-wide road pitched up by 30° (forward end higher), scaled twice as long, placed 1 unit up.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 6);
        s.Ground("slope", PhysicsScene.Quad(5), new Vector3(0, 1, 0), pitch, new Vector3(mirrorX, 1, 2));

        Assert.True(s.Down(new Vector3(0.5f, 20, 4), out var hit, mask: 1));

        Assert.Equal("slope", hit.GameObject.Name);
        Assert.IsType<MeshCollider>(hit.Collider);
        Assert.Equal(1 + 4 * MathF.Tan(MathF.PI / 6), hit.Point.Y, 2e-3f);
        var expectedNormal = Vector3.Transform(Vector3.UnitY, pitch);
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 2e-3f, $"normal {hit.Normal}");
        Assert.Equal(20 - hit.Point.Y, hit.Distance, 2e-3f);
    }

    [Fact]
    public void A_mesh_is_seen_from_its_front_only()
    {
        using var s = new PhysicsScene();
        s.Ground("floor", PhysicsScene.Quad(5), Vector3.Zero);

        Assert.True(s.Down(new Vector3(0, 1, 0), out _));
        Assert.False(s.Physics.Raycast(new Vector3(0, -1, 0), Vector3.UnitY, 5f, 1, out _));
    }

    [Theory]
    [InlineData(0f, -1f, 0f, -1f)]          // negative reach
    [InlineData(0f, 0f, 0f, 10f)]           // no direction
    [InlineData(0f, float.NaN, 0f, 10f)]    // broken direction
    [InlineData(0f, -1f, 0f, float.NaN)]    // broken reach
    public void Degenerate_rays_find_nothing(float dx, float dy, float dz, float maxDistance)
    {
        using var s = new PhysicsScene();
        s.Box("box", Vector3.Zero);
        Assert.False(s.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(dx, dy, dz), maxDistance, ~0, out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void A_mesh_with_bad_indices_is_left_out_with_a_warning()
    {
        using var s = new PhysicsScene();
        var broken = new Mesh { Name = "broken" };
        broken.Set([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 7]);
        s.Ground("bad", broken, Vector3.Zero);
        s.Ground("good", PhysicsScene.Quad(1), new Vector3(5, 0, 0));

        s.Run(0.1f);

        Assert.True(s.Log.Contains("'bad'"));
        Assert.False(s.Down(new Vector3(0.2f, 1, 0.2f), out _));
        Assert.True(s.Down(new Vector3(5, 1, 0), out _));
    }

    [Fact]
    public void Changing_the_mesh_of_a_collider_rebuilds_it()
    {
        using var s = new PhysicsScene();
        var go = s.Ground("piece", PhysicsScene.Quad(1), Vector3.Zero);
        Assert.False(s.Down(new Vector3(3, 1, 0), out _));

        go.GetComponent<MeshCollider>()!.Mesh = PhysicsScene.Quad(4);
        Assert.True(s.Down(new Vector3(3, 1, 0), out _));

        // Edits in place are taken up when the mesh is assigned again.
        var collider = go.GetComponent<MeshCollider>()!;
        collider.Mesh!.Set([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        collider.Mesh = collider.Mesh;
        Assert.False(s.Down(new Vector3(3, 1, 0), out _));
        Assert.True(s.Down(new Vector3(0.2f, 1, 0.2f), out _));
    }
}

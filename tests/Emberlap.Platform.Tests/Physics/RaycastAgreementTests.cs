/*
 * Compares the physics world's ray casts with a plain search through the triangles and boxes of a
 * random scene. Each round moves the boxes and turns one mesh, then casts 60 rays without a tick,
 * so stale bounds would show as a missing or wrong hit. BruteForce is the reference, with Triangle
 * for the meshes; Bumpy, RandomVector and RandomRotation supply the shapes and places.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.Tests.Physics;

/// <summary>
/// The ray-cast trees must never lose a hit: on a jumble of turned, scaled and moving meshes and boxes,
/// every ray agrees with testing every triangle and box one by one.
/// </summary>
public class RaycastAgreementTests
{
    [Fact]
    [Trait("Speed", "Slow")]
    public void Tree_ray_casts_agree_with_testing_everything_while_objects_move()
    {
        using var s = new PhysicsScene();
        // The fixed seed makes a failure repeatable. Adding or reordering a draw changes
        // everything drawn after it, and with it the number of hits.
        var random = new Random(12345);
        var root = new GameObject("root");
        var movers = new List<Transform>();
        for (int i = 0; i < 30; i++)
        {
            var piece = new GameObject("mesh" + i);
            piece.Transform.SetParent(root.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = RandomVector(random, 20);
            piece.Transform.LocalRotation = RandomRotation(random);
            // A z scale of -1 mirrors about half the pieces, which reverses the winding of their
            // triangles.
            piece.Transform.LocalScale = new Vector3(1 + (float)random.NextDouble(), 1, random.Next(2) == 0 ? 1 : -1);
            piece.AddComponent<MeshCollider>().Mesh = Bumpy(random);
            var block = new GameObject("box" + i);
            block.Transform.SetParent(piece.Transform, worldPositionStays: false);
            block.Transform.LocalPosition = RandomVector(random, 3);
            block.Transform.LocalRotation = RandomRotation(random);
            var box = block.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 1, 2) * (0.5f + (float)random.NextDouble());
            box.Center = RandomVector(random, 0.5f);
            movers.Add(block.Transform);
        }
        s.Scene.Attach(root, null);

        int hits = 0;
        for (int round = 0; round < 20; round++)
        {
            foreach (var m in movers) m.LocalPosition += RandomVector(random, 0.5f);
            root.Transform.Find("mesh" + random.Next(30))!.LocalRotation = RandomRotation(random);
            for (int r = 0; r < 60; r++)
            {
                var origin = RandomVector(random, 25);
                var direction = Vector3.Normalize(RandomVector(random, 1) + new Vector3(0, -0.5f, 0));
                bool found = s.Physics.Raycast(origin, direction, 40f, ~0, out var hit);
                var (expected, distance) = BruteForce(s.Scene, origin, direction, 40f);
                Assert.Equal(expected != null, found);
                if (!found) continue;
                hits++;
                Assert.Equal(distance, hit.Distance, 1e-3f);
                Assert.Same(expected, hit.Collider);
            }
        }
        // Of 1200 rays more than 80 must hit, or the agreement would be almost wholly about
        // misses.
        Assert.True(hits > 80, $"only {hits} hits: the scene is too sparse to show anything");
    }

    private static (Collider?, float) BruteForce(Scene scene, Vector3 origin, Vector3 direction, float max)
    {
        Collider? best = null;
        // Serves as range limit and best distance so far: only a strictly nearer hit replaces it.
        float bestT = max;
        foreach (var c in scene.FindObjectsOfType<Collider>())
        {
            var t = c.Transform;
            if (c is MeshCollider mc)
            {
                var mesh = mc.Mesh!;
                bool mirrored = t.LossyScale.X * t.LossyScale.Y * t.LossyScale.Z < 0;
                for (int k = 0; k < mesh.Triangles.Length; k += 3)
                {
                    var a = t.TransformPoint(mesh.Vertices[mesh.Triangles[k]]);
                    var b = t.TransformPoint(mesh.Vertices[mesh.Triangles[k + 1]]);
                    var d = t.TransformPoint(mesh.Vertices[mesh.Triangles[k + 2]]);
                    // Mirroring turns the normal to the other side; swapping two corners turns it
                    // back, so the same face stays the front.
                    if (mirrored) (b, d) = (d, b);
                    if (Triangle(origin, direction, a, b, d, out float hitT) && hitT < bestT) { bestT = hitT; best = c; }
                }
            }
            else if (c is BoxCollider bc)
            {
                var inverse = Quaternion.Inverse(t.Rotation);
                // Both are divided by the scale and the direction is not normalised again. With
                // scale 2 on x and a unit box centred 10 ahead, o is -5 and dir 0.5, so the near
                // face gives (-0.5 + 5) / 0.5 = 9, the world distance.
                var o = Vector3.Transform(origin - t.Position, inverse) / t.LossyScale;
                var dir = Vector3.Transform(direction, inverse) / t.LossyScale; // t stays in world units
                var min = bc.Center - bc.Size / 2;
                var maxCorner = bc.Center + bc.Size / 2;
                // Starting at 0 rules out boxes behind the ray, and ending at bestT those beyond
                // the best hit.
                float enter = 0, exit = bestT;
                bool inside = true, miss = false;
                for (int i = 0; i < 3; i++)
                {
                    if (o[i] < min[i] || o[i] > maxCorner[i]) inside = false;
                    float t1 = (min[i] - o[i]) / dir[i], t2 = (maxCorner[i] - o[i]) / dir[i];
                    // A negative direction or scale meets the max side first. After the swap,
                    // enter keeps the latest entry and exit the earliest way out, and the ray
                    // misses once they cross.
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    enter = Math.Max(enter, t1);
                    exit = Math.Min(exit, t2);
                    if (enter > exit) miss = true;
                }
                // A ray that starts within the box does not hit it.
                if (!inside && !miss && enter < bestT) { bestT = enter; best = c; }
            }
        }
        return (best, bestT);
    }

    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var n = Vector3.Cross(b - a, c - a);
        float facing = Vector3.Dot(n, d);
        // Only the front counts: facing is negative when the ray runs against the normal. Zero
        // means parallel and would also divide by zero below.
        if (facing >= 0) return false;
        t = Vector3.Dot(a - o, n) / facing;
        if (t < 0) return false;
        var p = o + d * t;
        // The point must lie on the inner side of the three edges; >= takes in the edges
        // themselves, so a ray through a shared edge is not lost.
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0;
    }

    private static Mesh Bumpy(Random random)
    {
        const int n = 6;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(x - n / 2f, (float)random.NextDouble() * 0.8f, z - n / 2f);
        var triangles = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // In the first cell a = 0 and b = 7, giving 0, 7, 8 and 0, 8, 1, both wound to
                // face +y.
                int a = z * (n + 1) + x, b = a + n + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        var mesh = new Mesh { Name = "bumpy" };
        mesh.Set(vertices, triangles.ToArray());
        return mesh;
    }

    private static Vector3 RandomVector(Random r, float extent) =>
        new((float)(r.NextDouble() * 2 - 1) * extent, (float)(r.NextDouble() * 2 - 1) * extent, (float)(r.NextDouble() * 2 - 1) * extent);

    /// <summary>
    /// The last component lies between 0.1 and 1.1, so the quaternion is never zero and can be
    /// normalised.
    /// </summary>
    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() + 0.1f));
}

/*
 * Times the physics engine on a synthetic road in three stages that share one in-memory scene.
 * Whole courses are first attached and destroyed, then one course is attached and stays for the
 * ray casts and the driving frames, so a course left over from the first stage would distort the
 * later figures. The ray stage calls the physics world directly, while the driving stage goes
 * through scene ticks, in which a component moves the car and a block and casts its own rays. Each
 * stage warms up, or sets its first round apart, before it gathers its averages.
 */
using Emberlap.Platform.Scenes;
using System.Diagnostics;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// Physics costs on a course of 40 pieces of 300 triangles each (plus three sliding blocks per piece):
/// nanoseconds and managed bytes per ray cast, the cost of a driving frame (a kinematic car moved by
/// hand, six ground rays, one block sliding), and the time to add and to remove the whole course.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int Pieces = 40;
    private const int QuadsAcross = 10, QuadsAlong = 15; // 300 triangles a piece
    /// <summary>
    /// Serves as both the length of a road mesh and the spacing of the pieces, so they meet end to
    /// end and the course covers z from 0 to 40 × 10 = 400.
    /// </summary>
    private const float PieceLength = 10f;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);

        MeasureAddRemove(scene, host, output);

        var course = BuildCourse();
        // Attaches 40 × (1 road mesh + 3 blocks) = 160 collider components, the figure to hold the
        // printed count against.
        scene.Attach(course, null);
        host.Tick(0.02f);
        output.WriteLine($"course: {Pieces} pieces x {QuadsAcross * QuadsAlong * 2} triangles, {scene.Physics.ColliderCount} colliders");

        MeasureRays(scene.Physics, output);
        MeasureDriving(scene, host, course, output);
    }

    private static void MeasureAddRemove(Scene scene, SceneHost host, TextWriter output)
    {
        const int rounds = 12;
        double addSum = 0, removeSum = 0, addMax = 0, removeMax = 0, firstAdd = 0;
        for (int round = 0; round < rounds; round++)
        {
            var course = BuildCourse(); // geometry is made before the clock starts: only physics work is timed
            var watch = Stopwatch.StartNew();
            scene.Attach(course, null);
            double add = watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            scene.Destroy(course);
            // The tick stays inside the timed span, because Destroy alone would leave the removal
            // work uncounted; its zero time step advances no game time.
            host.Tick(0f); // destruction happens at the end of the frame
            double remove = watch.Elapsed.TotalMilliseconds;

            if (round == 0) { firstAdd = add; continue; } // cold: JIT and first buffers
            addSum += add; removeSum += remove;
            addMax = Math.Max(addMax, add); removeMax = Math.Max(removeMax, remove);
        }
        // Round 0 skipped the sums, so 12 rounds leave 11 samples.
        int n = rounds - 1;
        output.WriteLine($"add course: {addSum / n:0.00} ms mean, {addMax:0.00} ms max (first, cold: {firstAdd:0.00} ms)");
        output.WriteLine($"remove course: {removeSum / n:0.00} ms mean, {removeMax:0.00} ms max");
        output.WriteLine($"colliders left after removal: {scene.Physics.ColliderCount}");
    }

    private static void MeasureRays(PhysicsWorld physics, TextWriter output)
    {
        // The fixed seed gives the same origins on each run, which keeps runs comparable.
        var random = new Random(7);
        var origins = new Vector3[4096];
        for (int i = 0; i < origins.Length; i++)
        {
            // x spans the road's 12 units and z the whole course. From y = 1.5 a 3-unit ray
            // reaches down to −1.5, well past the road's bumps of ±0.05.
            origins[i] = new Vector3((float)(random.NextDouble() * 12 - 6), 1.5f, (float)(random.NextDouble() * Pieces * PieceLength));
        }
        int hits = 0;
        // The mask 4095 wraps the index without a division and works only because the array holds
        // 4096 entries, a power of two; change both together.
        for (int i = 0; i < 20_000; i++) hits += Cast(physics, origins[i & 4095]) ? 1 : 0; // warm-up

        const int rays = 1_000_000;
        hits = 0;
        // Counts this thread's allocations only, so the origins array, made earlier, and work on
        // other threads stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++) hits += Cast(physics, origins[i & 4095]) ? 1 : 0;
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"ray cast (down, 3 units, mask 1): {watch.Elapsed.TotalNanoseconds / rays:0} ns per ray, {hits * 100.0 / rays:0.0}% hit");
        output.WriteLine($"allocated bytes per 1000 rays: {allocated * 1000.0 / rays:0.##}");

        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        // Runs a tenth of the rays, 100,000, and the time below is divided by that same count.
        for (int i = 0; i < rays / 10; i++) physics.Raycast(origins[i & 4095] + new Vector3(0, 1, 0), -Vector3.UnitY, float.PositiveInfinity, 1, out _);
        watch.Stop();
        output.WriteLine($"ray cast (down, unlimited): {watch.Elapsed.TotalNanoseconds / (rays / 10):0} ns per ray");
    }

    private static bool Cast(PhysicsWorld physics, Vector3 origin) => physics.Raycast(origin, -Vector3.UnitY, 3f, 1, out _);

    private static void MeasureDriving(Scene scene, SceneHost host, GameObject course, TextWriter output)
    {
        // Wheel rays start above the car and pass down through its own box, which spans y 0.25 to
        // 0.75; layer 8 keeps that box out of the rays' mask 1.
        var car = new GameObject("car") { Layer = 8 };
        car.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var model = new GameObject("Model") { Layer = 8 };
        model.Transform.SetParent(car.Transform, worldPositionStays: false);
        model.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 2);
        var driver = car.AddComponent<Driver>();
        // The path relies on the names BuildCourse gives its objects. Driver skips a null Block,
        // so a wrong name could drop the sliding block from the measured work.
        driver.Block = course.Transform.Find("Track3/Block1");
        scene.Attach(car, null);

        const float frame = 1f / 60f;
        // Ten seconds of game time as warm-up; the car drives on from wherever this leaves it.
        for (int i = 0; i < 600; i++) host.Tick(frame);

        const int frames = 10_000;
        int stepsBefore = scene.Physics.SimulatedSteps;
        // Clears what the warm-up counted, so that rays per frame and the landed share cover the
        // timed frames alone.
        driver.Rays = 0;
        driver.Landed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Tick(frame);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"driving frame at 60 fps (kinematic car moved by hand, {driver.Rays / frames} rays, one sliding block): {watch.Elapsed.TotalMicroseconds / frames:0.0} µs per frame");
        // The expected number assumes 100 fixed steps a second: 10,000 frames at 60 fps last about
        // 167 s, giving 16,666.
        output.WriteLine($"simulation steps run while driving: {scene.Physics.SimulatedSteps - stepsBefore} of about {frames * 100 / 60} fixed steps");
        output.WriteLine($"allocated bytes per driving frame: {(double)allocated / frames:0.##}");
        output.WriteLine($"ground found on {driver.Landed * 100.0 / Math.Max(1, driver.Rays):0.0}% of wheel rays");
    }

    /// <summary>Drives the car back and forth along the course the way the car controller does: move, then cast the wheel rays.</summary>
    private sealed class Driver : Component
    {
        public Transform? Block;
        public int Rays, Landed;
        private float _z = 10f, _speed = 20f, _clock;
        private static readonly Vector3[] Wheels = [new(-0.5f, 0, 0.8f), new(0.5f, 0, 0.8f), new(-0.5f, 0, -0.8f), new(0.5f, 0, -0.8f)];

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            _clock += dt;
            _z += _speed * dt;
            // Turns at z = 395 and z = 5. Testing the direction too stops a car still beyond the
            // limit from being turned back again on the next frame.
            if ((_z > Pieces * PieceLength - 5 && _speed > 0) || (_z < 5 && _speed < 0)) _speed = -_speed;
            Transform.Position = new Vector3(MathF.Sin(_clock) * 3, Transform.Position.Y, _z);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_clock) * 0.3f);
            // Sweeps x from −8 to −2, so the block slides from beside the road, whose edge is at
            // −6, onto it.
            if (Block != null) Block.LocalPosition = new Vector3(-8 + 6 * (0.5f + 0.5f * MathF.Sin(_clock * 3)), 0.5f, 2);

            var physics = Scene.Physics;
            foreach (var wheel in Wheels) Land(physics, Transform.TransformPoint(wheel));
            Land(physics, Transform.Position);
            Land(physics, Transform.TransformPoint(new Vector3(0, 0, -1.2f)));
        }

        private void Land(PhysicsWorld physics, Vector3 point)
        {
            Rays++;
            // Starting 1 unit above the point, the ray reaches 2 units below it, so ground
            // slightly above a wheel is found too.
            if (physics.Raycast(point + Vector3.UnitY, -Vector3.UnitY, 3f, 1, out var hit))
            {
                Landed++;
                if (hit.Distance < 0) Landed--; // keeps the hit from being optimised away
            }
        }
    }

    /// <summary>A course like the game's: pieces in a row under one root, each a road grid with gentle bumps and three blocks.</summary>
    private static GameObject BuildCourse()
    {
        var root = new GameObject("TrackList");
        for (int i = 0; i < Pieces; i++)
        {
            var piece = new GameObject("Track" + i);
            piece.Transform.SetParent(root.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = new Vector3(0, 0, i * PieceLength);
            piece.AddComponent<MeshCollider>().Mesh = Road(i);
            for (int b = 0; b < 3; b++)
            {
                var block = new GameObject("Block" + b);
                block.Transform.SetParent(piece.Transform, worldPositionStays: false);
                // With a size of 2 the blocks cover x from −9 to −7, clear of the road until one
                // is slid.
                block.Transform.LocalPosition = new Vector3(-8, 0.5f, 3 * b);
                block.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
            }
        }
        return root;
    }

    private static Mesh Road(int seed)
    {
        const float width = 12f;
        // One more vertex than quads each way: 11 × 16 = 176, stored row by row along z, so
        // neighbouring quads share corners.
        var vertices = new Vector3[(QuadsAcross + 1) * (QuadsAlong + 1)];
        for (int z = 0; z <= QuadsAlong; z++)
        {
            for (int x = 0; x <= QuadsAcross; x++)
            {
                float px = -width / 2 + width * x / QuadsAcross;
                float pz = PieceLength * z / QuadsAlong;
                // The seed shifts the wave, so pieces differ in shape while their heights stay
                // within ±0.05.
                vertices[z * (QuadsAcross + 1) + x] = new Vector3(px, 0.05f * MathF.Sin(px + pz + seed), pz);
            }
        }
        var triangles = new int[QuadsAcross * QuadsAlong * 6];
        int k = 0;
        for (int z = 0; z < QuadsAlong; z++)
        {
            for (int x = 0; x < QuadsAcross; x++)
            {
                // b is the vertex one row further on. For x = 2, z = 1: a = 13 and b = 24, giving
                // triangles 13, 24, 25 and 13, 25, 14.
                int a = z * (QuadsAcross + 1) + x, b = a + QuadsAcross + 1;
                // Wound so that Cross(b − a, c − a) points up.
                triangles[k++] = a; triangles[k++] = b; triangles[k++] = b + 1;
                triangles[k++] = a; triangles[k++] = b + 1; triangles[k++] = a + 1;
            }
        }
        var mesh = new Mesh { Name = "road" + seed };
        mesh.Set(vertices, triangles);
        return mesh;
    }
}

using System.Diagnostics;
using System.Globalization;
using Emberlap.Game.Race.Course;
using Emberlap.Platform;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// The work of building a course from its resource, the course's share of a track change: reading the
/// file and checking it, generating the pieces' meshes and colliders, and attaching the tree to a scene
/// (colliders join the physics world, pieces start). Printed for the shortest, a middle and the longest
/// course, first (cold) and as the median of warm repeats.
/// </summary>
public sealed class CourseBuildBench : IBenchmark
{
    private const int Repeats = 15;
    private static readonly string[] Courses = ["Course01", "Course20", "Course45"];

    public string Name => "course";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var name in Courses)
        {
            var cold = Measure(assets, name);
            var warm = new List<(double Read, double Build, double Attach, double Total)>();
            for (int i = 0; i < Repeats; i++) warm.Add(Measure(assets, name));
            var median = warm.OrderBy(w => w.Total).ElementAt(Repeats / 2);
            var (vertices, triangles, pieces) = Count(assets, name);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {pieces} pieces, {vertices} drawn vertices, {triangles} collider triangles; cold {cold.Total:0.0} ms; warm median {median.Total:0.0} ms (read+check {median.Read:0.0}, meshes {median.Build:0.0}, attach+start {median.Attach:0.0})"));
        }
    }

    private static (double Read, double Build, double Attach, double Total) Measure(string assets, string name)
    {
        using var scene = new Scene(PlatformServices.InMemory(), new ResourceStore(assets));
        CourseResources.Register(scene.Resources);
        var host = new SceneHost(scene);
        host.Tick(0.01f);
        var clock = Stopwatch.StartNew();
        var prefab = scene.Resources.LoadPrefab(CourseResources.TRACK_PREFIX + name)!;
        double read = clock.Elapsed.TotalMilliseconds;
        var tree = prefab.Build();
        double build = clock.Elapsed.TotalMilliseconds - read;
        scene.Attach(tree, null);
        host.Tick(0.01f);
        double total = clock.Elapsed.TotalMilliseconds;
        return (read, build, total - read - build, total);
    }

    private static (int Vertices, int Triangles, int Pieces) Count(string assets, string name)
    {
        var resources = new ResourceStore(assets);
        var tree = CourseResources.LoadCourse(resources, name)!.Build();
        var renderers = new List<MeshRenderer>();
        tree.GetComponentsInChildren(renderers, includeInactive: true);
        var colliders = new List<Emberlap.Platform.Physics.MeshCollider>();
        tree.GetComponentsInChildren(colliders, includeInactive: true);
        return (renderers.Sum(r => r.Mesh?.Vertices.Length ?? 0), colliders.Sum(c => (c.Mesh?.Triangles.Length ?? 0) / 3), tree.Transform.ChildCount);
    }
}

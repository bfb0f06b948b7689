/*
 * Wraps a scene on in-memory services with its host, so that physics tests can build geometry,
 * advance time and cast rays in a few words. Box and Ground finish an object before attaching it
 * to the scene. Run then ticks the host, Down queries the world, and Dispose ends the scene.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Logging;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Services;

namespace Emberlap.Platform.Tests.Physics;

/// <summary>A scene with a host and helpers that build the bits of geometry the physics tests need.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly MemoryLog Log = new();
    public readonly Scene Scene;
    public readonly SceneHost Host;

    public PhysicsScene()
    {
        Scene = new Scene(PlatformServices.InMemory(Log));
        Host = new SceneHost(Scene);
    }

    public PhysicsWorld Physics => Scene.Physics;

    public void Run(float seconds)
    {
        // Rounds up to whole ticks of 0.02: a run of 0.05 gives three, at t = 0, 0.02 and 0.04.
        // The small margin keeps float rounding from adding a tick, so 0.1 gives five.
        for (float t = 0; t < seconds - 1e-6f; t += 0.02f) Host.Tick(0.02f);
    }

    public GameObject Box(string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        Scene.Attach(go, parent);
        return go;
    }

    /// <summary>A square of the given half width lying in the object's local xz plane, facing up.</summary>
    public static Mesh Quad(float half)
    {
        var mesh = new Mesh { Name = "quad" };
        // Wound so that the cross product of the edges points to +y: for half = 5, (0,0,10) x
        // (10,0,10) = (0,100,0).
        mesh.Set(
            [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    public GameObject Ground(string name, Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshCollider>().Mesh = mesh;
        Scene.Attach(go, parent);
        return go;
    }

    /// <summary>
    /// The default mask takes layer 0 only, so an object on another layer needs its bit passed in.
    /// </summary>
    public bool Down(Vector3 from, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int mask = 1) =>
        Physics.Raycast(from, -Vector3.UnitY, maxDistance, mask, out hit);

    public void Dispose() => Scene.Dispose();
}

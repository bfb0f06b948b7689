using System.Numerics;
using Jitter2.Collision.Shapes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberlap.Platform.Physics;

/// <summary>
/// Common part of the colliders. A collider takes part in the physics world while it is enabled in an
/// active object. Ray casts test it in its object's current pose. For collisions its shapes join the
/// <see cref="Rigidbody"/> on its object or the nearest ancestor; with no rigidbody above it, it is static
/// geometry, which enters the simulation only where a dynamic body comes near it. Its layer is its
/// object's layer, read at every query.
/// </summary>
public abstract class Collider : Component
{
    private static long s_created;

    // Registration with a world.
    internal PhysicsWorld? World;
    internal int RegistryIndex = -1;

    /// <summary>Creation order. A ray that meets two colliders at the same distance (a seam between two road
    /// pieces) takes the earlier one, whatever order the world happens to hold them in after other
    /// colliders came and went.</summary>
    internal readonly long Serial = Interlocked.Increment(ref s_created);

    // Ray-cast side: the object's world pose when last looked at, and the collider's box in the world.
    internal long PoseStamp;
    internal int WatchNode = -1;
    internal Vector3 WorldPosition;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Aabb WorldBounds = Aabb.Empty;
    internal Vector3 BuiltScale;
    internal int BuiltGeometryVersion;

    // Simulation side: the shapes in the Jitter world, on the owner's body or on a static body of their own.
    internal Rigidbody? Owner;
    internal JitterBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal long RelativeStamp;
    internal int LastNeededStep;

    private int _geometryVersion;

    /// <summary>The rigidbody that carries this collider, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Changes whenever the collider's own geometry changes, so the world builds it again.</summary>
    internal virtual int GeometryVersion => _geometryVersion;

    /// <summary>Whether the shapes have a volume that gives a rigidbody mass and inertia.</summary>
    internal abstract bool HasVolume { get; }

    /// <summary>Whether there is anything to hit (a mesh collider may have no usable mesh).</summary>
    internal abstract bool HasGeometry { get; }

    /// <summary>Prepares the ray-cast geometry for the object's world <paramref name="scale"/>.</summary>
    internal abstract void BakeRayGeometry(Vector3 scale);

    /// <summary>The geometry's box in the object's own (turned, moved, unscaled) frame.</summary>
    internal abstract Aabb LocalBounds { get; }

    /// <summary>Ray test in the object's own frame; <paramref name="direction"/> is of unit length.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    /// <summary>Builds the physics shapes for <paramref name="frame"/>; adds nothing when there is no geometry.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Moves already built shapes to <paramref name="frame"/> in place; false when they must be rebuilt instead.</summary>
    internal abstract bool TryMoveShapes(in ShapeFrame frame);

    protected void MarkGeometryChanged()
    {
        _geometryVersion++;
        World?.MarkGeometryChanged();
    }

    protected override void OnEnable() => Scene.Physics.Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Unregister(this);
}

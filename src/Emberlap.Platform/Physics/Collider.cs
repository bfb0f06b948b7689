using Jitter2.Collision.Shapes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberlap.Platform.Physics;

/// <summary>
/// Common part of the colliders. A collider takes part in the physics world while it is enabled in an
/// active object: its shapes join the <see cref="Rigidbody"/> on its object or the nearest ancestor, or,
/// with no rigidbody above it, form a static body of their own. Its layer is its object's layer, read
/// at every query.
/// </summary>
public abstract class Collider : Component
{
    // Bookkeeping of the world this collider is registered with.
    internal PhysicsWorld? World;
    internal int RegistryIndex = -1;
    internal Rigidbody? Owner;
    internal JitterBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal long PoseStamp;
    internal int BuiltGeometryVersion;
    internal System.Numerics.Vector3 BuiltScale;

    private int _geometryVersion;

    /// <summary>The rigidbody that carries this collider, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Changes whenever the collider's own geometry changes, so the world rebuilds its shapes.</summary>
    internal virtual int GeometryVersion => _geometryVersion;

    /// <summary>Whether the shapes have a volume that gives a rigidbody mass and inertia.</summary>
    internal abstract bool HasVolume { get; }

    /// <summary>Builds the physics shapes for <paramref name="frame"/>; adds nothing when there is no geometry.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Moves already built shapes to <paramref name="frame"/> in place; false when they must be rebuilt instead.</summary>
    internal abstract bool TryMoveShapes(in ShapeFrame frame);

    protected void MarkGeometryChanged() => _geometryVersion++;

    protected override void OnEnable() => Scene.Physics.Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Unregister(this);
}

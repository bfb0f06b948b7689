using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlap.Platform.Physics;

/// <summary>
/// The scene's physics world on Jitter2: rigidbodies and colliders register themselves while enabled,
/// the host steps it once per 0.01 s simulation step, and ray casts query it at any time. Transforms
/// the game moved since the last look are carried over to the physics bodies before every step and every
/// ray cast, so a query always sees the scene as it stands. The Jitter world is created on first use:
/// a scene without physics costs nothing.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private World? _world;
    private bool _disposed;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    // The collider each physics shape belongs to; ray casts read the layer through it.
    private readonly Dictionary<object, Collider> _colliderOfShape = new(ReferenceEqualityComparer.Instance);

    // Ray cast filters are built once; the mask of the running query lives in a field, so no closure per ray.
    private readonly DynamicTree.RayCastFilterPre _layerFilter;
    private readonly DynamicTree.RayCastFilterPost _insideFilter;
    private int _queryMask;
    private RayQuery _query;

    public PhysicsWorld()
    {
        _layerFilter = AcceptsProxy;
        _insideFilter = AcceptsHit;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Colliders and rigidbodies currently in the world.</summary>
    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>Physics bodies alive in the Jitter world (one per static collider with geometry, one per rigidbody), not counting its fixed null body.</summary>
    internal int BodyCount => _world == null ? 0 : _world.RigidBodies.Count - 1;

    /// <summary>
    /// Casts a ray and gives the nearest hit among the colliders whose layer bit is set in
    /// <paramref name="layerMask"/>. <paramref name="maxDistance"/> may be infinite. A collider the ray
    /// starts inside is not hit, and triangles are hit from their front side only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_world == null || _colliderOfShape.Count == 0 || layerMask == 0) return false;
        if (!(maxDistance >= 0f)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        var dir = direction / length;

        SyncTransforms();

        _queryMask = layerMask;
        _query.Begin(origin, dir, maxDistance);
        var tree = _world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // The bound is exclusive; the tiny margin lets a hit exactly at the far end count.
        float bound = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * (1f + 1e-6f) + 1e-6f;
        bool found = tree.RayCast(origin.ToJ(), dir.ToJ(), bound, _layerFilter, _insideFilter, out proxy, out normal, out lambda);

        Collider? collider = null;
        if (found && proxy != null && (_query.BestShape == null || lambda <= _query.BestDistance)) _colliderOfShape.TryGetValue(proxy, out collider);
        if (collider == null && _query.BestShape != null)
        {
            _colliderOfShape.TryGetValue(_query.BestShape, out collider);
            lambda = _query.BestDistance;
            normal = _query.BestNormal.ToJ();
        }
        if (collider == null) return false;

        var n = normal.ToV();
        float nl = n.Length();
        hit = new RaycastHit
        {
            Collider = collider,
            Point = origin + dir * lambda,
            Normal = nl > 0 ? n / nl : -dir,
            Distance = lambda,
        };
        return true;
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (!_colliderOfShape.TryGetValue(proxy, out var collider)) return false;
        int layer = collider.GameObject.Layer;
        if ((uint)layer >= 32u || (_queryMask & (1 << layer)) == 0) return false;
        if (proxy is not TriangleShape triangle) return true;
        // Triangles are tested here rather than by the library, whose test lets a ray slip through
        // the shared edge of two triangles: a wheel ray on the seam between road triangles must land.
        _query.Test(triangle);
        return false;
    }

    // A ray that starts inside a box reports a hit at distance 0 with no normal; like a surface seen from behind, it does not count.
    private static bool AcceptsHit(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    internal void Step(float seconds, Scene scene)
    {
        if (_world == null || !(seconds > 0f)) return;
        SyncTransforms();
        _world.Step(seconds, multiThread: false);
        WriteBackDynamicPoses();
    }

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        _world = new World
        {
            Gravity = _gravity.ToJ(),
            // Keeps bodies sliding over a course from catching on the seams between its triangles.
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
        return _world;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders)
        {
            c.World = null;
            c.Owner = null;
            c.OwnBody = null;
            c.Shapes.Clear();
            c.RegistryIndex = -1;
        }
        foreach (var rb in _rigidbodies)
        {
            rb.World = null;
            rb.Body = null;
            rb.Colliders.Clear();
            rb.RegistryIndex = -1;
        }
        _colliders.Clear();
        _rigidbodies.Clear();
        _colliderOfShape.Clear();
        _world?.Dispose();
        _world = null;
    }
}

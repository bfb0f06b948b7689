using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;

namespace Emberlap.Platform.Physics;

/// <summary>
/// The scene's physics world. Rigidbodies and colliders register themselves while enabled; the host
/// steps the world once per 0.01 s simulation step; ray casts query it at any time and always see the
/// transforms as they stand, also between steps. Ray casts run on the world's own trees over the
/// colliders and their triangles; the Jitter2 world simulates the rigidbodies and holds static geometry
/// only near dynamic bodies, so a course of many pieces costs nothing to step while the car drives
/// kinematically. The Jitter world is created with the first rigidbody.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private World? _world;
    private Scene? _scene;
    private bool _disposed;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();

    // Ray-cast tree over the world boxes of the static colliders, indexed like _colliders; the colliders
    // of rigidbodies move with them every step and are tested one by one instead (a box empty in the tree).
    private readonly BoundsTree _tree = new();
    private Aabb[] _bounds = new Aabb[16];
    private bool _treeDirty;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
            RequestStep();
        }
    }

    /// <summary>Colliders and rigidbodies currently in the world.</summary>
    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>Bodies alive in the Jitter world (rigidbodies and static geometry taken into the simulation), not counting its fixed null body.</summary>
    internal int BodyCount => _world == null ? 0 : _world.RigidBodies.Count - 1;

    /// <summary>Steps the Jitter world actually ran (it skips those with nothing to simulate).</summary>
    public int SimulatedSteps { get; private set; }

    /// <summary>
    /// Casts a ray and gives the nearest hit among the colliders whose layer bit is set in
    /// <paramref name="layerMask"/>. <paramref name="maxDistance"/> may be infinite. A box the ray starts
    /// inside is not hit, and triangles are hit from their front side only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_colliders.Count == 0 || layerMask == 0) return false;
        if (!(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        var dir = direction / length;

        SyncTransforms();
        PrepareTree();

        var visitor = new ColliderVisitor(_colliders, origin, dir, layerMask);
        float limit = maxDistance;
        _tree.Raycast(origin, dir, ref limit, ref visitor);
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var carried = _rigidbodies[i].Colliders;
            for (int j = 0; j < carried.Count; j++) visitor.Visit(carried[j].RegistryIndex, ref limit);
        }
        if (visitor.Best == null) return false;
        hit = new RaycastHit
        {
            Collider = visitor.Best,
            Point = origin + dir * visitor.BestT,
            Normal = visitor.BestNormal,
            Distance = visitor.BestT,
        };
        return true;
    }

    /// <summary>Tests each collider the tree offers in the collider's own frame, keeping the nearest hit.</summary>
    private struct ColliderVisitor(List<Collider> colliders, Vector3 origin, Vector3 direction, int mask) : IRayVisitor
    {
        public Collider? Best;
        public float BestT;
        public Vector3 BestNormal;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Visit(int item, ref float maxT)
        {
            var c = colliders[item];
            int layer = c.GameObject.Layer;
            if ((uint)layer >= 32u || (mask & (1 << layer)) == 0 || !c.HasGeometry) return;
            var inverse = Quaternion.Conjugate(c.WorldRotation);
            var localOrigin = Vector3.Transform(origin - c.WorldPosition, inverse);
            var localDirection = Vector3.Transform(direction, inverse);
            if (!c.RaycastLocal(localOrigin, localDirection, maxT, out float t, out var normal) || t > maxT) return;
            if (t == BestT && Best != null && c.Serial > Best.Serial) return;
            maxT = t;
            Best = c;
            BestT = t;
            BestNormal = Vector3.Normalize(Vector3.Transform(normal, c.WorldRotation));
        }
    }

    private void PrepareTree()
    {
        if (!_treeDirty) return;
        _tree.Build(_bounds.AsSpan(0, _colliders.Count));
        _treeDirty = false;
    }

    internal void Step(float seconds, Scene scene)
    {
        if (_world == null || !(seconds > 0f)) return;
        _scene ??= scene;
        SyncTransforms();
        _stepIndex++;
        // Now and then, also while nothing is simulated, static geometry no body came near for a while is let go.
        bool housekeeping = _simulatedStatics > 0 && (_stepIndex & 63) == 0;
        if (housekeeping)
        {
            BringStaticGeometryNearBodies();
            ReleaseIdleStatics();
        }
        if (!NeedsStep()) return;
        if (!housekeeping) BringStaticGeometryNearBodies();
        SimulatedSteps++;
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
        _treeDirty = true;
        _world?.Dispose();
        _world = null;
    }
}

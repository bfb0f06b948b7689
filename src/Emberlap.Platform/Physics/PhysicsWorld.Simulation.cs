using System.Numerics;
using Jitter2.Dynamics;

namespace Emberlap.Platform.Physics;

// What the Jitter world simulates: rigidbodies, and static geometry only where a dynamic body can touch it.
public sealed partial class PhysicsWorld
{
    // Static geometry leaves the simulation after this many steps with no dynamic body near it.
    private const int IdleStepsBeforeRelease = 200;

    private readonly List<int> _nearby = new();
    private bool _stepRequested, _kinematicMoved;
    private int _stepIndex;
    private int _simulatedStatics;

    /// <summary>Asks for the next simulation step to run (something in the Jitter world changed).</summary>
    internal void RequestStep() => _stepRequested = true;

    /// <summary>
    /// A Jitter step costs tens of microseconds even with nothing to do, so it runs only when there is
    /// something to simulate: an awake dynamic body, a change made to the simulation since the last step,
    /// or a kinematic body moved while dynamic bodies exist that it could push. While the car drives
    /// kinematically over a course, the world is not stepped at all.
    /// </summary>
    private bool NeedsStep()
    {
        bool needed = _stepRequested, anyDynamic = false;
        for (int i = 0; i < _rigidbodies.Count && !needed; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body == null || !rb.IsSimulated) continue;
            anyDynamic = true;
            if (rb.Body.IsActive) needed = true;
        }
        if (_kinematicMoved && anyDynamic) needed = true;
        _stepRequested = false;
        _kinematicMoved = false;
        return needed;
    }

    /// <summary>
    /// Takes into the simulation the static colliders that a dynamic body (awake or asleep) may touch
    /// during the coming steps: those overlapping its box grown by a margin and by its speed.
    /// </summary>
    private void BringStaticGeometryNearBodies()
    {
        bool treeReady = false;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body == null || rb.IsKinematic) continue;
            var box = Aabb.Empty;
            foreach (var c in rb.Colliders)
            {
                if (c.HasGeometry) box = Aabb.Union(box, c.WorldBounds);
            }
            if (box.IsEmpty) continue;
            box = box.Expanded(0.5f + rb.Body.Velocity.Length() * 0.1f);

            if (!treeReady)
            {
                PrepareTree();
                treeReady = true;
            }
            _nearby.Clear();
            _tree.Overlap(box, _bounds.AsSpan(0, _colliders.Count), _nearby);
            foreach (int index in _nearby)
            {
                var c = _colliders[index];
                if (c.Owner != null || !c.HasGeometry) continue;
                c.LastNeededStep = _stepIndex;
                if (c.OwnBody == null) Simulate(c);
            }
        }
    }

    private void Simulate(Collider c)
    {
        // Its own body sits at the collider's pose, so the shapes need only the scale.
        if (!TryCreateShapes(c, new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.BuiltScale))) return;
        var body = _world!.CreateRigidBody();
        body.Tag = c;
        body.Position = c.WorldPosition.ToJ();
        body.Orientation = c.WorldRotation.ToJ();
        body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        c.OwnBody = body;
        _simulatedStatics++;
        RequestStep();
    }

    /// <summary>Wakes the dynamic bodies that may rest on or against static geometry that moved or went away.</summary>
    private void WakeBodiesNear(in Aabb bounds)
    {
        RequestStep();
        var reach = bounds.Expanded(0.5f);
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body == null || !rb.IsSimulated) continue;
            foreach (var c in rb.Colliders)
            {
                if (!c.WorldBounds.Overlaps(reach)) continue;
                rb.Body.SetActivationState(true);
                break;
            }
        }
    }

    /// <summary>Lets go of the static geometry that no dynamic body came near for a while.</summary>
    private void ReleaseIdleStatics()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnBody != null && _stepIndex - c.LastNeededStep > IdleStepsBeforeRelease) DetachShapes(c);
        }
    }

    /// <summary>Writes the pose of every awake dynamic body back to its transform after a step.</summary>
    private void WriteBackDynamicPoses()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var body = rb.Body;
            if (body == null || !rb.IsSimulated || !body.IsActive) continue;
            var t = rb.Transform;
            t.Position = body.Position.ToV();
            t.Rotation = body.Orientation.ToQ();
            rb.PoseStamp = PoseStamp.Of(t);
        }
    }
}

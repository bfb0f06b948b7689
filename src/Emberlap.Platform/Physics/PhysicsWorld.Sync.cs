using System.Numerics;

namespace Emberlap.Platform.Physics;

// Keeping physics bodies and scene transforms in step with each other.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Carries every transform the game changed since the last look over to the physics bodies: moved
    /// rigidbodies are teleported, moved static colliders move their bodies, colliders that moved inside
    /// a rigidbody move their shapes, and changed geometry or scale rebuilds the shapes. Objects that did
    /// not move cost one pose-stamp read each.
    /// </summary>
    private void SyncTransforms()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var t = rb.Transform;
            long stamp = PoseStamp.Of(t);
            if (stamp == rb.PoseStamp || rb.Body == null) continue;
            rb.PoseStamp = stamp;
            rb.Body.Position = t.Position.ToJ();
            rb.Body.Orientation = t.Rotation.ToJ();
            if (rb.IsSimulated) rb.Body.SetActivationState(true);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = c.Owner;
            var t = c.Transform;
            long stamp = owner != null ? PoseStamp.Of(t, owner.Transform) : PoseStamp.Of(t);
            bool geometryChanged = c.GeometryVersion != c.BuiltGeometryVersion;
            if (stamp == c.PoseStamp && !geometryChanged) continue;
            c.PoseStamp = stamp;

            if (owner != null)
            {
                var frame = ShapeFrame.Relative(t, owner.Transform);
                if (geometryChanged || c.Shapes.Count == 0 || !c.TryMoveShapes(frame))
                {
                    Rebuild(c);
                    continue;
                }
                c.BuiltScale = frame.Scale;
                foreach (var shape in c.Shapes) _world!.DynamicTree.Update(shape);
                continue;
            }

            if (geometryChanged || t.LossyScale != c.BuiltScale)
            {
                Rebuild(c);
            }
            else if (c.OwnBody != null)
            {
                c.OwnBody.Position = t.Position.ToJ();
                c.OwnBody.Orientation = t.Rotation.ToJ();
            }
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

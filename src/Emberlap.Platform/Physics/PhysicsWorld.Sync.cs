using System.Runtime.CompilerServices;
namespace Emberlap.Platform.Physics;

// Keeping the world in step with the scene's transforms.
public sealed partial class PhysicsWorld
{
    private int _seenTransformChanges = -1;
    private bool _geometryChanged;
    private readonly TransformWatch _watch = new();

    /// <summary>
    /// Takes up every transform the game changed since the last look: moved rigidbodies are teleported,
    /// colliders take their new world pose (and move their shapes in the simulation), and changed
    /// geometry or scale builds a collider again. When nothing in the scene moved this costs one read;
    /// otherwise one version read per watched transform, and a pose-stamp check for what moved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncTransforms()
    {
        var scene = _scene;
        if (scene != null)
        {
            if (scene.TransformChanges == _seenTransformChanges && !_geometryChanged) return;
            _seenTransformChanges = scene.TransformChanges;
        }
        bool checkGeometry = _geometryChanged;
        _geometryChanged = false;
        bool checkAll = _watch.IsStale;
        if (checkAll) RebuildWatch();
        else _watch.Scan();

        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!checkAll && !_watch.Changed(rb.WatchNode)) continue;
            var t = rb.Transform;
            long stamp = PoseStamp.Of(t);
            if (stamp == rb.PoseStamp || rb.Body == null) continue;
            rb.PoseStamp = stamp;
            rb.Body.Position = t.Position.ToJ();
            rb.Body.Orientation = t.Rotation.ToJ();
            if (rb.IsSimulated)
            {
                rb.Body.SetActivationState(true);
                RequestStep();
            }
            else
            {
                _kinematicMoved = true;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool moved = checkAll || _watch.Changed(c.WatchNode);
            if (!moved && !checkGeometry) continue;
            var t = c.Transform;
            long stamp = moved ? PoseStamp.Of(t) : c.PoseStamp;
            bool geometryChanged = checkGeometry && c.GeometryVersion != c.BuiltGeometryVersion;
            if (stamp == c.PoseStamp && !geometryChanged) continue;
            c.PoseStamp = stamp;

            if (geometryChanged || t.LossyScale != c.BuiltScale)
            {
                Rebuild(c);
                continue;
            }
            UpdateWorldPose(c);

            var owner = c.Owner;
            if (owner != null)
            {
                long relative = PoseStamp.Of(t, owner.Transform);
                if (relative == c.RelativeStamp) continue;
                c.RelativeStamp = relative;
                if (c.Shapes.Count == 0) continue;
                if (!c.TryMoveShapes(ShapeFrame.Relative(t, owner.Transform)))
                {
                    Rebuild(c);
                    continue;
                }
                foreach (var shape in c.Shapes) _world!.DynamicTree.Update(shape);
                if (owner.IsSimulated) RequestStep();
                else _kinematicMoved = true;
            }
            else if (c.OwnBody != null)
            {
                c.OwnBody.Position = c.WorldPosition.ToJ();
                c.OwnBody.Orientation = c.WorldRotation.ToJ();
                WakeBodiesNear(c.WorldBounds);
            }
        }
    }

    private void RebuildWatch()
    {
        _watch.Clear();
        foreach (var rb in _rigidbodies) rb.WatchNode = _watch.Add(rb.Transform);
        foreach (var c in _colliders) c.WatchNode = _watch.Add(c.Transform);
    }
}

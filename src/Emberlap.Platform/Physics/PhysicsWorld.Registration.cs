using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberlap.Platform.Physics;

// Colliders and rigidbodies entering and leaving the world, and which body each collider's shapes join.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _scratchColliders = new();

    internal void Register(Collider c)
    {
        if (_disposed || c.World != null) return;
        _scene ??= c.Scene;
        c.World = this;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        if (_bounds.Length < _colliders.Count) Array.Resize(ref _bounds, _bounds.Length * 2);
        Bake(c);
        _treeDirty = true;
        _watch.Invalidate();

        var owner = FindOwner(c.Transform);
        if (owner != null)
        {
            AttachShapes(owner, c);
            UpdateMass(owner);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        var owner = c.Owner;
        DetachShapes(c);
        if (owner != null)
        {
            Disown(c);
            UpdateMass(owner);
        }
        int index = c.RegistryIndex, last = _colliders.Count - 1;
        if (index != last)
        {
            var moved = _colliders[last];
            _colliders[index] = moved;
            moved.RegistryIndex = index;
            _bounds[index] = _bounds[last];
        }
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
        c.World = null;
        _treeDirty = true;
        _watch.Invalidate();
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World != null) return;
        _scene ??= rb.Scene;
        var world = EnsureWorld();
        rb.World = this;
        rb.RegistryIndex = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        _watch.Invalidate();

        var body = world.CreateRigidBody();
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.Body = body;
        rb.PoseStamp = PoseStamp.Of(t);

        // Colliders already in the world below this body now belong to it.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.World != this || c.Owner == rb || FindOwner(c.Transform) != rb) continue;
            var previous = c.Owner;
            DetachShapes(c);
            if (previous != null)
            {
                Disown(c);
                UpdateMass(previous);
            }
            AttachShapes(rb, c);
        }
        _scratchColliders.Clear();

        UpdateMass(rb);
        ApplyMotion(rb);
        RequestStep();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        var orphans = rb.Colliders.ToArray();
        foreach (var c in orphans)
        {
            DetachShapes(c);
            Disown(c);
        }
        if (rb.Body != null && _world != null) _world.Remove(rb.Body);
        RequestStep();
        rb.Body = null;
        int index = rb.RegistryIndex, last = _rigidbodies.Count - 1;
        if (index != last)
        {
            _rigidbodies[index] = _rigidbodies[last];
            _rigidbodies[index].RegistryIndex = index;
        }
        _rigidbodies.RemoveAt(last);
        rb.RegistryIndex = -1;
        rb.World = null;
        _watch.Invalidate();

        // The colliders stay: they join a rigidbody further up, or become static geometry.
        foreach (var c in orphans)
        {
            if (c.World != this) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Their object is going away too (a whole tree switched off); they would leave next.
                Unregister(c);
                continue;
            }
            var owner = FindOwner(c.Transform);
            if (owner == null) continue;
            AttachShapes(owner, c);
            UpdateMass(owner);
        }
    }

    /// <summary>Puts the body in the motion state its rigidbody asks for.</summary>
    internal void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        RequestStep();
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // The game may have moved the body by hand up to now; it starts simulating from where it stands.
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.PoseStamp = PoseStamp.Of(t);
        body.MotionType = MotionType.Dynamic;
        body.Velocity = rb.StoredVelocity.ToJ();
        body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        body.SetActivationState(true);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        RequestStep();
        bool anyShape = false, allSolid = true;
        foreach (var c in rb.Colliders)
        {
            if (c.Shapes.Count == 0) continue;
            anyShape = true;
            if (!c.HasVolume) allSolid = false;
        }
        if (anyShape && allSolid)
        {
            try
            {
                body.SetMassInertia(rb.Mass);
                return;
            }
            catch (InvalidOperationException)
            {
                // Degenerate boxes; fall back to the inertia of a unit cube below.
            }
        }
        // Triangles have no volume: give the body the inertia of a unit cube of its mass.
        var inertia = JSymmetricMatrix.CreateScale(new JVector(rb.Mass / 6f));
        body.SetMassInertia(in inertia, rb.Mass, false);
    }

    internal void MarkGeometryChanged() => _geometryChanged = true;

    private Rigidbody? FindOwner(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody rb && rb.World == this) return rb;
            }
        }
        return null;
    }

    /// <summary>Prepares the collider's ray-cast geometry for its current scale and takes up its pose.</summary>
    private void Bake(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.BuiltScale = scale;
        c.BuiltGeometryVersion = c.GeometryVersion;
        c.PoseStamp = PoseStamp.Of(t);
        try
        {
            c.BakeRayGeometry(scale);
        }
        catch (InvalidDataException e)
        {
            Warn(c, e);
        }
        UpdateWorldPose(c);
    }

    /// <summary>Builds the collider again after its geometry or scale changed.</summary>
    private void Rebuild(Collider c)
    {
        DetachShapes(c);
        Bake(c);
        var owner = c.Owner;
        if (owner != null && owner.World == this)
        {
            AttachShapes(owner, c);
            UpdateMass(owner);
        }
        // Static geometry comes back into the simulation when a body comes near it.
    }

    private void UpdateWorldPose(Collider c)
    {
        var t = c.Transform;
        c.WorldPosition = t.Position;
        c.WorldRotation = t.Rotation;
        c.WorldBounds = c.HasGeometry ? c.LocalBounds.Transformed(c.WorldPosition, c.WorldRotation) : Aabb.Empty;
        if (c.RegistryIndex < 0 || c.Owner != null) return;
        _bounds[c.RegistryIndex] = c.WorldBounds;
        if (!_treeDirty) _tree.RefitItem(c.RegistryIndex, _bounds.AsSpan(0, _colliders.Count));
    }

    private void AttachShapes(Rigidbody rb, Collider c)
    {
        if (c.Owner == null) LeaveStaticTree(c);
        c.Owner = rb;
        if (!rb.Colliders.Contains(c)) rb.Colliders.Add(c);
        var frame = ShapeFrame.Relative(c.Transform, rb.Transform);
        c.RelativeStamp = PoseStamp.Of(c.Transform, rb.Transform);
        if (!TryCreateShapes(c, frame) || rb.Body == null) return;
        rb.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        RequestStep();
    }

    /// <summary>Takes the collider's shapes out of whatever Jitter body holds them; the collider stays registered.</summary>
    private void DetachShapes(Collider c)
    {
        if (c.OwnBody != null)
        {
            _world?.Remove(c.OwnBody);
            c.OwnBody = null;
            _simulatedStatics--;
            WakeBodiesNear(c.WorldBounds);
        }
        else if (c.Owner?.Body != null && c.Shapes.Count > 0)
        {
            c.Owner.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            RequestStep();
        }
        c.Shapes.Clear();
    }

    /// <summary>The collider no longer belongs to a rigidbody: it is static geometry again, in the ray-cast tree.</summary>
    private void Disown(Collider c)
    {
        if (c.Owner == null) return;
        c.Owner.Colliders.Remove(c);
        c.Owner = null;
        if (c.RegistryIndex >= 0) _bounds[c.RegistryIndex] = c.WorldBounds;
        _treeDirty = true;
    }

    private void LeaveStaticTree(Collider c)
    {
        if (c.RegistryIndex >= 0) _bounds[c.RegistryIndex] = Aabb.Empty;
        _treeDirty = true;
    }

    private bool TryCreateShapes(Collider c, in ShapeFrame frame)
    {
        c.Shapes.Clear();
        if (!c.HasGeometry) return false;
        try
        {
            c.CreateShapes(frame, c.Shapes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            c.Shapes.Clear();
            Warn(c, e);
            return false;
        }
        return c.Shapes.Count > 0;
    }

    private static void Warn(Collider c, Exception e) =>
        c.Scene.Services.Log.Warning($"Collider '{c.GameObject.Name}' left out of physics: {e.Message}");
}

using Jitter2.Collision.Shapes;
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
        EnsureWorld();
        c.World = this;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        var owner = FindOwner(c.Transform);
        if (owner != null)
        {
            AttachTo(owner, c);
            UpdateMass(owner);
        }
        else
        {
            BuildStatic(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        var owner = c.Owner;
        Detach(c);
        RemoveAt(_colliders, c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        c.RegistryIndex = -1;
        c.World = null;
        if (owner != null) UpdateMass(owner);
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World != null) return;
        var world = EnsureWorld();
        rb.World = this;
        rb.RegistryIndex = _rigidbodies.Count;
        _rigidbodies.Add(rb);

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
            Detach(c);
            AttachTo(rb, c);
            if (previous != null) UpdateMass(previous);
        }
        _scratchColliders.Clear();

        UpdateMass(rb);
        ApplyMotion(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        var orphans = rb.Colliders.ToArray();
        foreach (var c in orphans) Detach(c);
        if (rb.Body != null && _world != null) _world.Remove(rb.Body);
        rb.Body = null;
        RemoveAt(_rigidbodies, rb.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        rb.RegistryIndex = -1;
        rb.World = null;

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
            if (owner != null)
            {
                AttachTo(owner, c);
                UpdateMass(owner);
            }
            else
            {
                BuildStatic(c);
            }
        }
    }

    /// <summary>Puts the body in the motion state its rigidbody asks for.</summary>
    internal void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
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

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var frame = ShapeFrame.Own(t);
        c.BuiltScale = frame.Scale;
        c.BuiltGeometryVersion = c.GeometryVersion;
        c.PoseStamp = PoseStamp.Of(t);
        if (!TryCreateShapes(c, frame)) return;

        var body = _world!.CreateRigidBody();
        body.Tag = c;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        c.OwnBody = body;
        MapShapes(c);
    }

    private void AttachTo(Rigidbody rb, Collider c)
    {
        c.Owner = rb;
        rb.Colliders.Add(c);
        var frame = ShapeFrame.Relative(c.Transform, rb.Transform);
        c.BuiltScale = frame.Scale;
        c.BuiltGeometryVersion = c.GeometryVersion;
        c.PoseStamp = PoseStamp.Of(c.Transform, rb.Transform);
        if (!TryCreateShapes(c, frame) || rb.Body == null) return;
        rb.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        MapShapes(c);
    }

    /// <summary>Takes the collider's shapes out of whatever body holds them; the collider stays registered.</summary>
    private void Detach(Collider c)
    {
        if (c.OwnBody != null)
        {
            _world?.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Owner != null)
        {
            var body = c.Owner.Body;
            if (body != null && c.Shapes.Count > 0) body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Owner.Colliders.Remove(c);
            c.Owner = null;
        }
        foreach (var shape in c.Shapes) _colliderOfShape.Remove(shape);
        c.Shapes.Clear();
    }

    /// <summary>Builds the collider's shapes again (its geometry or scale changed).</summary>
    private void Rebuild(Collider c)
    {
        var owner = c.Owner;
        Detach(c);
        if (owner != null && owner.World == this)
        {
            AttachTo(owner, c);
            UpdateMass(owner);
        }
        else
        {
            BuildStatic(c);
        }
    }

    private bool TryCreateShapes(Collider c, in ShapeFrame frame)
    {
        c.Shapes.Clear();
        try
        {
            c.CreateShapes(frame, c.Shapes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            c.Shapes.Clear();
            c.Scene.Services.Log.Warning($"Collider '{c.GameObject.Name}' left out of physics: {e.Message}");
            return false;
        }
        return c.Shapes.Count > 0;
    }

    private void MapShapes(Collider c)
    {
        foreach (var shape in c.Shapes) _colliderOfShape[shape] = c;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }
}

/*
 * Keeps one box in two forms: an axis-aligned box with the scale baked in, which rays are tested
 * against, and a Jitter box inside a transform, which collides. Changing the centre or size only
 * marks the geometry changed; each form keeps its old values until BakeRayGeometry, or
 * CreateShapes or TryMoveShapes, runs again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Emberlap.Platform.Physics;

/// <summary>A box in its object's local coordinates: <see cref="Center"/> and <see cref="Size"/> are scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    // Smallest edge a physics box may have; a flat box still needs some thickness.
    private const float MinEdge = 1e-4f;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Aabb _local = new(new Vector3(-0.5f), new Vector3(0.5f));
    private BoxShape? _box;
    private TransformedShape? _placed;

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkGeometryChanged(); } }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkGeometryChanged(); } }
    }

    internal override bool HasVolume => true;
    internal override bool HasGeometry => true;
    internal override Aabb LocalBounds => _local;

    internal override void BakeRayGeometry(Vector3 scale)
    {
        var center = _center * scale;
        // Abs keeps Min at or below Max under a mirroring scale: size 2 at scale -3 gives half 3,
        // not -3.
        var half = Vector3.Abs(_size * scale) * 0.5f;
        _local = new Aabb(center - half, center + half);
    }

    /// <summary>Slab test against the box; a ray that starts inside does not hit it.</summary>
    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], min = _local.Min[i], max = _local.Max[i];
            // Parallel to this pair of faces, the ray can only hit if its origin lies between
            // them; dividing could give NaN.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float t1 = (min - o) / d, t2 = (max - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The last face plane entered is the one hit, so its axis gives the normal. From z =
            // -2 along +z, a unit box gives enter 1.5, exit 2.5 and normal -z.
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0f || enter > maxT) return false;
        t = enter;
        var n = Vector3.Zero;
        n[axis] = direction[axis] > 0 ? -1f : 1f;
        normal = n;
        return true;
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        _box = new BoxShape(EdgesFor(frame));
        _placed = new TransformedShape(_box, frame.Apply(_center).ToJ(), frame.Rotation.ToMatrix());
        into.Add(_placed);
    }

    internal override bool TryMoveShapes(in ShapeFrame frame)
    {
        // Before CreateShapes has run there is nothing to move, so the caller must build.
        if (_box == null || _placed == null) return false;
        _box.Size = EdgesFor(frame);
        _placed.Translation = frame.Apply(_center).ToJ();
        _placed.Transformation = frame.Rotation.ToMatrix();
        return true;
    }

    private Jitter2.LinearMath.JVector EdgesFor(in ShapeFrame frame)
    {
        var edges = Vector3.Abs(_size * frame.Scale);
        // The floor applies per edge: (2, 0, 2) becomes (2, 0.0001, 2). The ray box has no such
        // floor and stays flat.
        return Vector3.Max(edges, new Vector3(MinEdge)).ToJ();
    }
}

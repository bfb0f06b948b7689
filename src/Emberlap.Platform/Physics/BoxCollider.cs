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

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        _box = new BoxShape(EdgesFor(frame));
        _placed = new TransformedShape(_box, frame.Apply(_center).ToJ(), frame.Rotation.ToMatrix());
        into.Add(_placed);
    }

    internal override bool TryMoveShapes(in ShapeFrame frame)
    {
        if (_box == null || _placed == null) return false;
        _box.Size = EdgesFor(frame);
        _placed.Translation = frame.Apply(_center).ToJ();
        _placed.Transformation = frame.Rotation.ToMatrix();
        return true;
    }

    private Jitter2.LinearMath.JVector EdgesFor(in ShapeFrame frame)
    {
        var edges = Vector3.Abs(_size * frame.Scale);
        return Vector3.Max(edges, new Vector3(MinEdge)).ToJ();
    }
}

namespace Emberlap.Game.Autopilot;

/// <summary>
/// A course's centreline in driving order, flattened onto the ground plane (x, z), with the road's
/// half width at each point. The driver measures how far off the line a position is and how far along.
/// </summary>
public sealed class CourseLine
{
    private readonly Vector2[] _points;
    private readonly float[] _halfWidths;
    private readonly float[] _along;

    public CourseLine(IReadOnlyList<Vector3> points, IReadOnlyList<float> halfWidths)
    {
        if (points.Count < 2) throw new ArgumentException("a course line needs two points at least", nameof(points));
        if (halfWidths.Count != points.Count) throw new ArgumentException("one half width per point", nameof(halfWidths));
        var kept = new List<Vector2>(points.Count);
        var widths = new List<float>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = new Vector2(points[i].X, points[i].Z);
            // Pieces meet end to start: a repeated point adds a segment of no length.
            if (kept.Count > 0 && Vector2.DistanceSquared(kept[^1], p) < 1e-6f) continue;
            kept.Add(p);
            widths.Add(halfWidths[i]);
        }
        if (kept.Count < 2) throw new ArgumentException("a course line needs two distinct points", nameof(points));
        _points = kept.ToArray();
        _halfWidths = widths.ToArray();
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
    }

    public int SegmentCount => _points.Length - 1;
    public float Length => _along[^1];

    /// <summary>Where a position lies relative to the line.</summary>
    public readonly struct Placement(int segment, float along, float lateral, float halfWidth, Vector2 tangent)
    {
        public int Segment { get; } = segment;
        /// <summary>Distance along the line from its start.</summary>
        public float Along { get; } = along;
        /// <summary>Signed distance from the line, positive to the right of the driving direction.</summary>
        public float Lateral { get; } = lateral;
        public float HalfWidth { get; } = halfWidth;
        public Vector2 Tangent { get; } = tangent;
    }

    /// <summary>
    /// Places <paramref name="position"/> on the line, searching the segments from <paramref name="hint"/>
    /// a little back and further ahead (the car only moves forward, and a course may pass over itself).
    /// </summary>
    public Placement Place(Vector2 position, int hint, int back = 2, int ahead = 24)
    {
        int from = Math.Max(0, hint - back);
        int to = Math.Min(SegmentCount - 1, hint + ahead);
        int best = from;
        float bestDistance = float.MaxValue;
        float bestT = 0;
        for (int i = from; i <= to; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(position - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(position, a + ab * t);
            if (d < bestDistance - 1e-6f)
            {
                bestDistance = d;
                best = i;
                bestT = t;
            }
        }
        var p0 = _points[best];
        var seg = _points[best + 1] - p0;
        float segLength = seg.Length();
        var tangent = segLength > 0 ? seg / segLength : Vector2.UnitY;
        var offset = position - (p0 + seg * bestT);
        // Right of the tangent (x, z) on the ground is (z, −x).
        float lateral = Vector2.Dot(offset, new Vector2(tangent.Y, -tangent.X));
        float halfWidth = _halfWidths[best] + (_halfWidths[best + 1] - _halfWidths[best]) * bestT;
        return new Placement(best, _along[best] + segLength * bestT, lateral, halfWidth, tangent);
    }
}

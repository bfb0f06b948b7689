namespace Emberlap.Game.Race.Course;

/// <summary>
/// The road across one point of a piece, in the piece's own frame: the reference point, the heading and
/// the lateral offsets of the two edges from the reference point (left negative). The road is level across.
/// </summary>
public readonly record struct RoadSample(Vector3 Point, Vector3 Forward, Vector3 Right, float LeftEdge, float RightEdge, float Slope)
{
    /// <summary>A point across the road: 0 = left edge, 1 = right edge.</summary>
    public Vector3 Across(float u) => Point + Right * (LeftEdge + (RightEdge - LeftEdge) * u);

    public Vector3 Centre => Across(0.5f);

    public float HalfWidth => (RightEdge - LeftEdge) * 0.5f;

    /// <summary>The driving direction including the slope.</summary>
    public Vector3 Direction => Vector3.Normalize(Forward + Vector3.UnitY * Slope);
}

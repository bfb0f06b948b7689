namespace Emberlap.Game.Race.Course;

/// <summary>
/// The centreline of a piece's road in world space, entry to exit, at most two units between points,
/// with the road's half width at each point. For a piece with moving blocks it is the road as it is
/// once the blocks are in place. The autopilot and the camera read the course ahead through it.
/// </summary>
public sealed class TrackPath : Component
{
    public Vector3[] Points = [];
    public float[] HalfWidths = [];

    /// <summary>The road's heading at each point: level, unit length. The road is level across, at right angles to it.</summary>
    public Vector3[] Forwards = [];

    /// <summary>The narrowest half width of the piece.</summary>
    public float HalfWidth;

    /// <summary>Horizontal length of the centreline.</summary>
    public float Length;

    /// <summary>Fills the path from the piece's road, placed at <paramref name="pose"/> in world space.</summary>
    public void Fill(PieceGeometry geometry, PiecePose pose)
    {
        int n = geometry.SampleCount;
        Points = new Vector3[n + 1];
        HalfWidths = new float[n + 1];
        Forwards = new Vector3[n + 1];
        float narrowest = float.MaxValue;
        for (int k = 0; k <= n; k++)
        {
            var s = geometry.Sample(geometry.SampleAt(k));
            Points[k] = pose.Apply(s.Centre);
            HalfWidths[k] = s.HalfWidth;
            Forwards[k] = PiecePose.Turn(s.Forward, pose.Yaw);
            narrowest = MathF.Min(narrowest, s.HalfWidth);
        }
        HalfWidth = narrowest;
        Length = geometry.Length;
    }
}

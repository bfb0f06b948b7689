using Emberlap.Game.Race;

namespace Emberlap.Game.Autopilot;

/// <summary>Reads a course's centreline from its pieces, in driving order.</summary>
public static class CourseLineSource
{
    /// <summary>The line of the course under <paramref name="course"/>, or null when it has too few pieces.</summary>
    public static CourseLine? From(TrackList course)
    {
        var pieces = new List<(int Number, Transform Piece)>();
        foreach (var child in course.Transform.Children)
        {
            var name = child.Name;
            if (!name.StartsWith(TrackList.PIECE_PREFIX, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(TrackList.PIECE_PREFIX.Length), out int number)) continue;
            pieces.Add((number, child));
        }
        pieces.Sort((a, b) => a.Number.CompareTo(b.Number));
        var points = new List<Vector3>();
        var widths = new List<float>();
        foreach (var (_, piece) in pieces)
        {
            points.Add(piece.Position);
            widths.Add(8f);
        }
        if (points.Count < 2) return null;
        var last = points[^1];
        var direction = last - points[^2];
        if (direction.LengthSquared() > 1e-8f)
        {
            points.Add(last + Vector3.Normalize(direction) * 60f);
            widths.Add(widths[^1]);
        }
        return new CourseLine(points, widths);
    }
}

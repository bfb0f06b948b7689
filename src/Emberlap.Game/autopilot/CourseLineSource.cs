using Emberlap.Game.Race.Course;

namespace Emberlap.Game.Autopilot;

/// <summary>Reads a course's centreline from the paths its pieces carry, in the pieces' driving order.</summary>
public static class CourseLineSource
{
    /// <summary>The line of the course under <paramref name="course"/>, or null when its pieces carry no paths.</summary>
    public static CourseLine? From(TrackList course)
    {
        var points = new List<Vector3>();
        var widths = new List<float>();
        foreach (var path in PathsInOrder(course))
        {
            for (int i = 0; i < path.Points.Length; i++)
            {
                points.Add(path.Points[i]);
                widths.Add(i < path.HalfWidths.Length ? path.HalfWidths[i] : path.HalfWidth);
            }
        }
        if (points.Count < 2) return null;
        // Past the finish the line runs straight on, so the last look-ahead has somewhere to go.
        var last = points[^1];
        var direction = last - points[^2];
        if (direction.LengthSquared() > 1e-8f)
        {
            points.Add(last + Vector3.Normalize(direction) * 60f);
            widths.Add(widths[^1]);
        }
        return new CourseLine(points, widths);
    }

    /// <summary>The paths of the course's pieces that carry one, in the pieces' driving order.</summary>
    public static List<TrackPath> PathsInOrder(TrackList course)
    {
        var pieces = new List<(int Number, TrackPath Path)>();
        foreach (var child in course.Transform.Children)
        {
            var name = child.Name;
            if (!name.StartsWith(TrackList.PIECE_PREFIX, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(TrackList.PIECE_PREFIX.Length), out int number)) continue;
            var path = child.GameObject.GetComponent<TrackPath>();
            if (path != null && path.Points.Length > 0) pieces.Add((number, path));
        }
        pieces.Sort((a, b) => a.Number.CompareTo(b.Number));
        return pieces.ConvertAll(p => p.Path);
    }
}

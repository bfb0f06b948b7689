using System.Globalization;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.GhostFiles;

namespace Emberlap.Game.Race.Replay;

/// <summary>
/// The course a downloaded ghost must have driven before it counts for a place or on the leaderboard: its
/// pieces from the start to the finish, in order. Anyone may post a ghost to a shared store (two positions
/// made up by hand, say); such a ghost may still be shown, but a run that never drove the course is no place
/// to be beaten by. Taken from the course on the main thread, then only read, so any thread may check.
/// </summary>
public sealed class GhostCourse
{
    /// <summary>How much nearer than a piece's own size a run passes the piece's place.</summary>
    public const float PASS_MARGIN = 15f;

    private readonly (Vector3 At, float Reach)[] _pieces;

    private GhostCourse((Vector3 At, float Reach)[] pieces) => _pieces = pieces;

    public int PieceCount => _pieces.Length;

    /// <summary>The pieces of a prepared course up to its finish; null without a course.</summary>
    public static GhostCourse? Of(TrackList? course)
    {
        if (course == null || course.IsDestroyed) return null;
        var pieces = new List<(Vector3, float)>();
        for (int i = 0; ; i++)
        {
            var piece = course.Transform.Find(TrackList.PIECE_PREFIX + i.ToString(CultureInfo.InvariantCulture))?.GameObject.GetComponent<Track>();
            if (piece == null) break;
            pieces.Add((piece.Transform.Position, piece.kTrackSize + PASS_MARGIN));
            if (piece == course.kFinishPiece) break;
        }
        return pieces.Count == 0 ? null : new GhostCourse(pieces.ToArray());
    }

    /// <summary>Why <paramref name="positions"/> (one every 0.2 s) are no run of this course, or null when they
    /// are one: no jump further than a car moves between two of them, and every piece passed in order.</summary>
    public string? Problem(IReadOnlyList<Vector3> positions)
    {
        for (int i = 1; i < positions.Count; i++)
        {
            float step = Vector3.Distance(positions[i - 1], positions[i]);
            if (step > GhostFileCheck.MAX_SAMPLE_STEP) return $"it jumps {step:0.0} units at position {i}";
        }
        int at = 0;
        for (int k = 0; k < _pieces.Length; k++)
        {
            var (piece, reach) = _pieces[k];
            while (at < positions.Count && Vector3.Distance(positions[at], piece) > reach) at++;
            if (at == positions.Count) return $"it never passes piece {k} of the {_pieces.Length} the course has";
        }
        return null;
    }
}

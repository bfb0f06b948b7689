using System.Globalization;
using static Emberlap.Game.Race.Course.PieceDimensions;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// Lays a description out into a course: each piece starts where the one before it ends (the start piece
/// so that the car's start point lies over it), moving blocks split each side of an extreme piece into
/// stretches with their waiting places, and scenery is put beside or under its piece.
/// </summary>
public static class CourseLayout
{
    /// <summary>Height of the pillars under the road.</summary>
    public const float PILLAR_HEIGHT = 26f;
    public const float SPIRE_HEIGHT = 15f;
    public const float ROCK_SIZE = 2.6f;

    public static CourseData Lay(CourseDescription d)
    {
        var palette = CoursePalettes.Find(d.Palette) ?? CoursePalette.Default;
        var course = new CourseData { Name = d.Name, Palette = palette };
        var pose = new PiecePose(new Vector3(0f, 0f, -START_OFFSET), 0f);
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            var line = d.Pieces[i];
            var g = PieceGeometry.Of(line.Shape);
            var piece = new PieceData
            {
                Name = TrackList.PIECE_PREFIX + i.ToString(CultureInfo.InvariantCulture),
                Shape = line.Shape,
                Pose = pose,
                Link = line.Link,
                Hide = new List<string>(line.Hide),
            };
            for (int k = 0; k < line.Scenery.Count; k++) piece.Scenery.Add(Place(g, line.Scenery[k].Kind, line.Scenery[k].Side, k));
            if (TrackShapes.IsExtreme(line.Shape))
            {
                piece.Left = Blocks(g, line.Left == Track.PositionChange.None ? Track.PositionChange.SideOut : line.Left, left: true);
                piece.Right = Blocks(g, line.Right == Track.PositionChange.None ? Track.PositionChange.SideOut : line.Right, left: false);
            }
            course.Pieces.Add(piece);
            pose = Round(pose.Then(g.Exit));
        }
        return course;
    }

    /// <summary>
    /// The piece before piece <paramref name="j"/> (to become the extreme shape <paramref name="ex"/>) that can
    /// start its blocks: the nearest one, not yet linked, far enough back that every block is in place even
    /// for the fastest car; −1 when there is none.
    /// </summary>
    public static int FindLink(List<PieceLine> pieces, int j, Track.Shape ex)
    {
        var g = PieceGeometry.Of(ex);
        int n = BlockCount(g);
        float distanceBack = 0f;
        for (int i = j - 1; i >= 1; i--)
        {
            distanceBack += PieceGeometry.Of(pieces[i].Shape).Length;
            if (pieces[i].Link >= 0) continue;
            bool ready = true;
            for (int k = 0; k < n && ready; k++)
            {
                float need = (k * Track.EX_TRACK_DELAY_TIME + Track.EX_TRACK_MOVE_TIME) * CourseRules.FASTEST_CAR * CourseRules.BLOCK_TIME_MARGIN;
                ready = distanceBack + g.Length * k / n >= need;
            }
            if (ready) return i;
        }
        return -1;
    }

    public static int BlockCount(PieceGeometry g) => Math.Max(2, (int)MathF.Round(g.Length / BLOCK_LENGTH));

    private static SideBlocks Blocks(PieceGeometry g, Track.PositionChange change, bool left)
    {
        var side = new SideBlocks { Change = change };
        int n = BlockCount(g);
        for (int k = 0; k < n; k++)
        {
            float s0 = g.Length * k / n, s1 = g.Length * (k + 1) / n;
            var mid = g.Sample((s0 + s1) * 0.5f);
            var to = mid.Across(left ? 0.25f : 0.75f);
            var outward = left ? -mid.Right : mid.Right;
            side.Blocks.Add(new BlockData { Index = k, Start = s0, End = s1, To = to, From = to + Away(change, outward) });
        }
        return side;
    }

    /// <summary>
    /// Where a block waits before it moves in: beside its side of the road (SideOut), across under the
    /// road from the other side (SideIn), below and outward (DownOut), straight below (DownIn), above
    /// (CenterOneOut) or above and outward (CenterThreeOut). Always out of the wheel rays' reach.
    /// </summary>
    public static Vector3 Away(Track.PositionChange change, Vector3 outward) => change switch
    {
        Track.PositionChange.SideOut => outward * 24f,
        Track.PositionChange.SideIn => -outward * 22f - Vector3.UnitY * 6f,
        Track.PositionChange.DownOut => outward * 10f - Vector3.UnitY * 22f,
        Track.PositionChange.DownIn => -Vector3.UnitY * 18f,
        Track.PositionChange.CenterOneOut => Vector3.UnitY * 14f,
        Track.PositionChange.CenterThreeOut => outward * 16f + Vector3.UnitY * 8f,
        _ => Vector3.Zero,
    };

    private static SceneryData Place(PieceGeometry g, SceneryKind kind, SceneSide side, int position)
    {
        var mid = g.Sample(g.Length * 0.5f);
        float sign = side == SceneSide.Left ? -1f : 1f;
        float edge = side == SceneSide.Left ? mid.LeftEdge : mid.RightEdge;
        var item = new SceneryData { Name = CourseDescription.SceneryName(kind, position), Kind = kind };
        switch (kind)
        {
            case SceneryKind.Pillar:
                item.Position = mid.Point + Vector3.UnitY * -SLAB_DEPTH;
                item.Size = PILLAR_HEIGHT;
                break;
            case SceneryKind.Spire:
                item.Position = mid.Point + mid.Right * (edge + sign * 4f);
                item.Size = SPIRE_HEIGHT;
                break;
            default:
                item.Position = mid.Point + mid.Right * (edge + sign * 9f) - Vector3.UnitY * 7f;
                item.Size = ROCK_SIZE;
                break;
        }
        return item;
    }

    private static PiecePose Round(PiecePose p) =>
        new(new Vector3(R(p.Position.X), R(p.Position.Y), R(p.Position.Z)), R(p.Yaw));

    private static float R(float v) => (float)Math.Round(v, 4);
}

/*
 * Checks a course description, and separately a built tree, and returns the problems as readable
 * lines instead of stopping at the first. Check goes through the pieces with CheckPiece, then
 * looks at the start, the finish and the block timing; the footprint and waiting-block checks run
 * only when asked for. The later stages need a sound list of pieces, so each is skipped once a
 * problem has been found. ThrowIfBroken turns the result into an exception for the loader, while
 * CheckTree works on the objects CourseBuilder made. No state is kept between calls.
 */
using System.Globalization;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Physics;
using static Emberlap.Game.Race.Course.PieceDimensions;

namespace Emberlap.Game.Race.Course;

/// <summary>
/// The layout rules every course follows: pieces named Track0, Track1 … in driving order, exactly one
/// start (the first piece, under the car's start point (0, 2, 0), heading +z) and one finish (the
/// last), every piece beginning exactly where the one before it ends with the same heading, height and
/// grade, moving blocks only on the extreme pieces and in place in time for a car at full speed,
/// camera-blocking scenery hidden, and no two pieces overlapping.
/// </summary>
public static class CourseRules
{
    /// <summary>A join may be off by this much (the files keep four decimals).</summary>
    public const float JOIN_TOLERANCE = 2e-3f;

    /// <summary>The fastest a car covers ground: 4.5 × the top speed value 12.</summary>
    public const float FASTEST_CAR = 4.5f * 12f;

    /// <summary>Blocks must be in place this much earlier than the fastest car could arrive.</summary>
    public const float BLOCK_TIME_MARGIN = 1.15f;

    /// <summary>Two pieces closer than this (beyond their edges) overlap.</summary>
    public const float FOOTPRINT_CLEARANCE = 3f;

    /// <summary>The rules a loader checks: cheap, on the description alone.</summary>
    public static List<string> Check(CourseData course) => Check(course, includeFootprints: false);

    /// <summary>
    /// Treats the course as finished, so a missing finish piece is a problem.
    /// </summary>
    public static List<string> Check(CourseData course, bool includeFootprints) => Check(course, includeFootprints, finished: true);

    /// <summary>
    /// The rules; a course not <paramref name="finished"/> yet (one being built piece by piece) may lack its
    /// finish piece, but keeps every other rule.
    /// </summary>
    public static List<string> Check(CourseData course, bool includeFootprints, bool finished)
    {
        var problems = new List<string>();
        var pieces = course.Pieces;
        // Returns at once, because the checks below read the first and last piece.
        if (pieces.Count < (finished ? 2 : 1))
        {
            problems.Add("a course needs at least a start and a finish piece");
            return problems;
        }
        int starts = 0, finishes = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // The names matter beyond looks: CourseBuilder gives them to the objects, and hide
            // lists find scenery through them.
            string expected = TrackList.PIECE_PREFIX + i.ToString(CultureInfo.InvariantCulture);
            if (p.Name != expected) problems.Add($"piece {i} is named '{p.Name}', not '{expected}'");
            // A shape without a road has no geometry to check, so the piece is left out of
            // CheckPiece and of the start and finish counts.
            if (!TrackShapes.IsTableShape(p.Shape)) { problems.Add($"{p.Name}: shape {p.Shape} has no road"); continue; }
            if (p.Shape == Track.Shape.FlatStart) starts++;
            if (p.Shape == Track.Shape.FlatFinish) finishes++;
            CheckPiece(pieces, i, problems);
        }
        if (starts != 1) problems.Add($"the course has {starts} start pieces, not one");
        // An unfinished course may have no finish piece or one, but two are wrong in either case.
        if (finishes != 1 && (finished || finishes > 1)) problems.Add($"the course has {finishes} finish pieces, not one");
        if (pieces[0].Shape != Track.Shape.FlatStart) problems.Add("Track0 is not the start piece");
        else CheckStart(pieces[0], problems);
        // For an unfinished course this applies only once a finish piece exists; it must then be
        // the last.
        if (pieces[^1].Shape != Track.Shape.FlatFinish && (finished || finishes > 0)) problems.Add($"the last piece {pieces[^1].Name} is not the finish piece");
        // The timing check indexes pieces by link and asks for the geometry of each shape, which
        // only holds when the checks above found nothing.
        if (problems.Count == 0) CheckBlockTiming(pieces, problems);
        // Compares the sample points of pieces pair by pair, which costs far more than the other
        // checks; the loader leaves it out.
        if (includeFootprints && problems.Count == 0) CheckFootprints(pieces, problems);
        if (includeFootprints && problems.Count == 0) CheckWaitingBlocks(pieces, problems);
        return problems;
    }

    /// <summary>
    /// Runs the cheap rules only. The message quotes the first problem and counts the rest, so
    /// three problems end in "(and 2 more)".
    /// </summary>
    public static void ThrowIfBroken(CourseData course, string source)
    {
        var problems = Check(course);
        if (problems.Count > 0) throw new InvalidDataException($"course {source}: {problems[0]}" + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : ""));
    }

    private static void CheckPiece(List<PieceData> pieces, int i, List<string> problems)
    {
        var p = pieces[i];
        var g = PieceGeometry.Of(p.Shape);
        // The heading is measured against +z, not against the piece before: two 45° turns the same
        // way reach the limit of 90°, and a third would break it. The extra 0.001 absorbs
        // rounding.
        if (MathF.Abs(PiecePose.NormalizeYaw(p.Pose.Yaw)) > 90.001f) problems.Add($"{p.Name}: heading {p.Pose.Yaw}° turns the course back on itself");
        // Without a road the piece before has no exit to compare with, and Check has already
        // reported it.
        if (i > 0 && TrackShapes.IsTableShape(pieces[i - 1].Shape))
        {
            var before = pieces[i - 1];
            var gb = PieceGeometry.Of(before.Shape);
            // The exit is in the frame of the piece before; Then carries it into the course's
            // frame, where this piece's pose is given.
            var exit = before.Pose.Then(gb.Exit);
            if (Vector3.Distance(exit.Position, p.Pose.Position) > JOIN_TOLERANCE) problems.Add($"{p.Name} starts at {p.Pose.Position}, not where {before.Name} ends ({exit.Position})");
            // The difference is normalised so that headings a full turn apart count as equal.
            if (MathF.Abs(PiecePose.NormalizeYaw(exit.Yaw - p.Pose.Yaw)) > 0.01f) problems.Add($"{p.Name} heads {p.Pose.Yaw}°, not {exit.Yaw}° as {before.Name} ends");
            // Grades are compared exactly, since both come from the shape geometry and not from
            // the rounded numbers of the file.
            if (gb.ExitGrade != g.EntryGrade) problems.Add($"{p.Name} ({p.Shape}) begins at grade {g.EntryGrade} where {before.Name} ({before.Shape}) ends at grade {gb.ExitGrade}");
        }
        bool extreme = TrackShapes.IsExtreme(p.Shape);
        if (!extreme && (p.Left != null || p.Right != null)) problems.Add($"{p.Name}: only the extreme shapes have moving blocks");
        if (extreme)
        {
            if (p.Left == null || p.Right == null) problems.Add($"{p.Name}: an extreme piece needs blocks on both sides");
            else
            {
                CheckCover(p, p.Left, g, problems, "left");
                CheckCover(p, p.Right, g, problems, "right");
            }
        }
        // The order of these tests matters: the range must be known good before pieces[p.Link] is
        // read. A link to the piece itself also counts as behind, as its blocks would start only
        // when the car is already there.
        if (p.Link >= 0)
        {
            if (p.Link >= pieces.Count) problems.Add($"{p.Name}: link {p.Link} names no piece");
            else if (!TrackShapes.IsExtreme(pieces[p.Link].Shape)) problems.Add($"{p.Name}: link {pieces[p.Link].Name} has no moving blocks");
            else if (p.Link <= i) problems.Add($"{p.Name}: link {pieces[p.Link].Name} lies behind it");
        }
        // Hide paths find scenery by name, so two equal names in one piece could not be told
        // apart.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in p.Scenery)
        {
            if (!names.Add(s.Name)) problems.Add($"{p.Name}: two scenery objects are named '{s.Name}'");
            if (s.CanBlockCamera && !p.Hide.Contains(p.Name + "/" + s.Name)) problems.Add($"{p.Name}: {s.Kind} '{s.Name}' can block the camera but is not in the hide list");
        }
        foreach (var h in p.Hide)
        {
            // Splits at the first slash: "Track3/Spire1" gives the piece Track3 and the scenery
            // Spire1. The owner may be another piece, so a piece can hide its neighbour's scenery.
            // An entry with no slash, or one at the very start, has no owner and is reported.
            int slash = h.IndexOf('/');
            var owner = slash > 0 ? pieces.Find(x => x.Name == h[..slash]) : null;
            if (owner == null || !owner.Scenery.Exists(s => s.Name == h[(slash + 1)..])) problems.Add($"{p.Name}: hide list entry '{h}' names no scenery");
        }
    }

    // The blocks of a side fill the piece end to end, each index once.
    private static void CheckCover(PieceData p, SideBlocks side, PieceGeometry g, List<string> problems, string which)
    {
        // The file may list blocks in any order; sorting by start lets one pass find gaps and
        // overlaps.
        var blocks = side.Blocks.OrderBy(b => b.Start).ToList();
        if (blocks.Count == 0) { problems.Add($"{p.Name}: no {which} blocks"); return; }
        float at = 0f;
        foreach (var b in blocks)
        {
            // Each start is compared with the end before it. Blocks 0–8 and 8–16 join, while 0–8
            // and 9–16 leave a gap of 1. It stops at the first bad join, because later ones would
            // be measured from a wrong place.
            if (MathF.Abs(b.Start - at) > JOIN_TOLERANCE) { problems.Add($"{p.Name}: the {which} blocks leave a gap or overlap at {at}"); return; }
            at = b.End;
        }
        if (MathF.Abs(at - g.Length) > JOIN_TOLERANCE) problems.Add($"{p.Name}: the {which} blocks end at {at}, the road at {g.Length}");
        // The index sets when a block starts moving, so within a side each needs its own; the left
        // and right sides may use the same numbers.
        if (side.Blocks.Select(b => b.Index).Distinct().Count() != side.Blocks.Count) problems.Add($"{p.Name}: two {which} blocks share an index");
    }

    private static void CheckStart(PieceData start, List<string> problems)
    {
        var g = PieceGeometry.Of(start.Shape);
        if (MathF.Abs(start.Pose.Yaw) > 1e-4f) problems.Add("the start piece does not head along +z");
        // Moves the world origin, which lies under the car's start point, into the piece's frame.
        // A start piece at (0, 0, −10) with heading 0 gives (0, 0, 10): the car stands 10 units
        // along it.
        var local = PiecePose.Turn(-start.Pose.Position, -start.Pose.Yaw);
        // The car needs at least 3 units of road behind and ahead of it, and must stand on the
        // centre line.
        if (local.Z < 3f || local.Z > g.Length - 3f || MathF.Abs(local.X) > 0.01f || MathF.Abs(start.Pose.Position.Y) > 1e-4f)
        {
            problems.Add("the start piece's road does not run under the start point (0, 2, 0) at height 0");
        }
    }

    private static void CheckBlockTiming(List<PieceData> pieces, List<string> problems)
    {
        // entry[i] is the road length from the course's start to the start of piece i: lengths 20
        // and 30 give 0, 20, 50.
        var entry = new float[pieces.Count + 1];
        for (int i = 0; i < pieces.Count; i++) entry[i + 1] = entry[i] + PieceGeometry.Of(pieces[i].Shape).Length;
        var linked = new HashSet<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            int j = pieces[i].Link;
            if (j < 0) continue;
            linked.Add(j);
            foreach (var side in new[] { pieces[j].Left, pieces[j].Right })
            {
                if (side == null) continue;
                foreach (var b in side.Blocks)
                {
                    // Road from the start of the piece that triggers the blocks to the near edge
                    // of this block.
                    float distance = entry[j] + b.Start - entry[i];
                    // Blocks start one after another by index, so block n is in place after n
                    // delays plus one move. At 54 units a second and the margin of 1.15, each
                    // second of that costs 62.1 units of road.
                    float ready = (b.Index * Track.EX_TRACK_DELAY_TIME + Track.EX_TRACK_MOVE_TIME) * FASTEST_CAR * BLOCK_TIME_MARGIN;
                    if (distance < ready) problems.Add($"{pieces[j].Name}: block {b.Index} is {distance:0.#} units after {pieces[i].Name} begins; a fast car needs {ready:0.#}");
                }
            }
        }
        for (int j = 0; j < pieces.Count; j++)
        {
            // Blocks that no piece links to would never be set moving, so an extreme piece must be
            // the target of some link.
            if (TrackShapes.IsExtreme(pieces[j].Shape) && !linked.Contains(j)) problems.Add($"{pieces[j].Name}: no piece starts its blocks");
        }
    }

    private static void CheckFootprints(List<PieceData> pieces, List<string> problems)
    {
        // For each piece: its centreline in the course's frame, the half width and the arc length
        // along the whole course at each sample, and a box widened by the half width.
        var paths = new List<(Vector3[] Points, float[] Half, float[] Arc, Vector3 Min, Vector3 Max)>();
        float arcAtEntry = 0f;
        foreach (var p in pieces)
        {
            var g = PieceGeometry.Of(p.Shape);
            var pts = new Vector3[g.SampleCount + 1];
            var half = new float[pts.Length];
            var arc = new float[pts.Length];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < pts.Length; k++)
            {
                float sk = g.SampleAt(k);
                var s = g.Sample(sk);
                pts[k] = p.Pose.Apply(s.Centre);
                half[k] = s.HalfWidth;
                arc[k] = arcAtEntry + sk;
                min = Vector3.Min(min, pts[k] - new Vector3(half[k]));
                max = Vector3.Max(max, pts[k] + new Vector3(half[k]));
            }
            arcAtEntry += g.Length;
            paths.Add((pts, half, arc, min, max));
        }
        for (int a = 0; a < paths.Count; a++)
        {
            for (int b = a + 1; b < paths.Count; b++)
            {
                var pa = paths[a];
                var pb = paths[b];
                // Cheap test on the boxes first; the point-by-point comparison is needed only for
                // pieces close in both X and Z.
                if (pa.Max.X + FOOTPRINT_CLEARANCE < pb.Min.X || pb.Max.X + FOOTPRINT_CLEARANCE < pa.Min.X) continue;
                if (pa.Max.Z + FOOTPRINT_CLEARANCE < pb.Min.Z || pb.Max.Z + FOOTPRINT_CLEARANCE < pa.Min.Z) continue;
                if (Overlaps(pa.Points, pa.Half, pa.Arc, pb.Points, pb.Half, pb.Arc))
                {
                    problems.Add($"{pieces[a].Name} and {pieces[b].Name} overlap");
                    // One overlap is enough to reject the course, and the remaining pairs are
                    // costly.
                    return;
                }
            }
        }
    }

    // Two stretches of road overlap when their centrelines come closer than their half widths and the
    // clearance, unless they are that close along the road anyway (a road always touches itself there).
    private static bool Overlaps(Vector3[] a, float[] ha, float[] arcA, Vector3[] b, float[] hb, float[] arcB)
    {
        for (int i = 0; i < a.Length; i++)
        {
            for (int j = 0; j < b.Length; j++)
            {
                float reach = ha[i] + hb[j] + FOOTPRINT_CLEARANCE;
                // Neighbouring pieces touch at their join, so points close along the road are
                // passed over. With half widths of 4 the reach is 11, and points less than 17.6
                // apart along the road are skipped. The factor leaves room for bends, where the
                // straight distance is shorter than the road.
                if (MathF.Abs(arcB[j] - arcA[i]) < reach * 1.6f) continue;
                // Height is left out, so a road that crosses above another counts as overlapping
                // too.
                float dx = a[i].X - b[j].X, dz = a[i].Z - b[j].Z;
                if (dx * dx + dz * dz < reach * reach) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A block waiting away from its place must be out of every wheel ray's reach: no road may pass
    /// within a few units above or below it, or a car there would take the block for its own road.
    /// </summary>
    private static void CheckWaitingBlocks(List<PieceData> pieces, List<string> problems)
    {
        const float reachAbove = 5f, reachBelow = 5f;
        // Centreline points and half widths of the pieces in the course's frame, made once because
        // each block is compared with all of them.
        var centrelines = pieces.Select(p =>
        {
            var g = PieceGeometry.Of(p.Shape);
            return Enumerable.Range(0, g.SampleCount + 1).Select(k => { var s = g.Sample(g.SampleAt(k)); return (Point: p.Pose.Apply(s.Centre), Half: s.HalfWidth); }).ToArray();
        }).ToArray();
        for (int j = 0; j < pieces.Count; j++)
        {
            foreach (var side in new[] { pieces[j].Left, pieces[j].Right })
            {
                if (side == null) continue;
                foreach (var b in side.Blocks)
                {
                    var waiting = pieces[j].Pose.Apply(b.From);
                    // The block is treated as a circle: half its length plus half its width, which
                    // is a quarter of the road because a block fills one side.
                    float radius = (b.End - b.Start) * 0.5f + PieceDimensions.ROAD_WIDTH * 0.25f;
                    for (int i = 0; i < pieces.Count; i++)
                    {
                        foreach (var (point, half) in centrelines[i])
                        {
                            // Positive when the block waits above the road; a difference of
                            // exactly 5 still counts as within reach.
                            float dy = waiting.Y - point.Y;
                            if (dy > reachAbove || dy < -reachBelow) continue;
                            float dx = waiting.X - point.X, dz = waiting.Z - point.Z;
                            float near = half + radius;
                            if (dx * dx + dz * dz >= near * near) continue;
                            // A block that does not move lies in its own road by design. One that
                            // does move is checked against its own piece as well.
                            if (i == j && b.From == b.To) continue;
                            problems.Add($"{pieces[j].Name}: block {b.Index} waits within reach of the road of {pieces[i].Name}");
                            return;
                        }
                    }
                }
            }
        }
    }

    /// <summary>Checks a built course tree: every piece a direct child with a <see cref="Track"/>, the finish markers, and every layer-0 collider below a piece.</summary>
    public static List<string> CheckTree(GameObject root)
    {
        var problems = new List<string>();
        if (root.GetComponent<TrackList>() == null) problems.Add("the root has no TrackList");
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var track = c.GameObject.GetComponent<Track>();
            // The checks below need the Track, so a child without one is reported once and left.
            if (track == null) { problems.Add($"child '{c.Name}' has no Track"); continue; }
            if (c.GameObject.GetComponent<Collider>() != null) problems.Add($"{c.Name} carries a collider itself; the road must be a child");
            if (track.kShape == Track.Shape.FlatFinish)
            {
                foreach (var marker in new[] { CourseBuilder.FROM_MARKER, CourseBuilder.TO_MARKER, CourseBuilder.CAMERA_MARKER })
                {
                    if (c.Find(marker) == null) problems.Add($"the finish piece {c.Name} has no marker '{marker}'");
                }
            }
            var colliders = new List<Collider>();
            // Inactive objects are included, so a collider counts even while its object is
            // switched off.
            c.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var col in colliders)
            {
                if (col.GameObject.Layer != NumDef.LAYER_DEFAULT) problems.Add($"{c.Name}/{col.Name}: collider not on layer 0");
                // From each collider the search up the tree must end at this piece's Track. A
                // collider on the piece itself is left out, as it has been reported above.
                if (col.GameObject != c.GameObject && TransformUtil.TopParentComponent<Track>(col.Transform) != track) problems.Add($"{c.Name}/{col.Name}: collider does not lead to its piece");
            }
            // Road and moving blocks both count, so this means the piece has no surface to drive
            // on.
            if (colliders.Count == 0) problems.Add($"{c.Name} has no road collider");
        }
        return problems;
    }
}

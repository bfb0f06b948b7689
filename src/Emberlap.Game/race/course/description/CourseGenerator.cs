namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// Writes the compact descriptions of the shipped courses from a seed, rising in difficulty: easy
/// courses of straights and gentle turns, then slopes, descending and climbing turns, narrow and wide
/// pieces, chains of turns, and last the extreme pieces with moving blocks. Headings stay within 90°
/// of +z so a course always runs forward; a layout that breaks a rule is drawn again.
/// </summary>
public sealed class CourseGenerator(int seed)
{
    public const int COURSE_COUNT = 45;

    /// <summary>The seed the shipped descriptions were drawn from.</summary>
    public const int SHIPPED_SEED = 2026;

    public enum Band { Easy, Medium, Hard, VeryHard, Extreme }

    public static Band BandOf(int index) => index switch
    {
        < 10 => Band.Easy,
        < 20 => Band.Medium,
        < 28 => Band.Hard,
        < 35 => Band.VeryHard,
        _ => Band.Extreme,
    };

    public static string NameOf(int index) => "Course" + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Centreline length to aim for: about 20 s of driving on the first course, 60 s on the last.</summary>
    public static float TargetLength(int index) => 560f + 1220f * index / (COURSE_COUNT - 1);

    public CourseDescription Generate(int index)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var d = Draw(index, new Random(seed * 7919 + index * 104729 + attempt));
            var problems = CourseRules.Check(CourseLayout.Lay(d), includeFootprints: true);
            if (problems.Count == 0)
            {
                d.Comments.Add($"{d.Name}: {BandOf(index)}, drawn by the course tool from seed {seed} (attempt {attempt}).");
                return d;
            }
        }
        throw new InvalidOperationException($"no valid layout for {NameOf(index)}");
    }

    private sealed class State
    {
        public readonly List<PieceLine> Pieces = new();
        public int Heading; // quarter turns, −1 … 1
        public int Grade;
        public float Height;
        public float Length;
        public bool LastWasTurn;
    }

    private static CourseDescription Draw(int index, Random rng)
    {
        var band = BandOf(index);
        var d = new CourseDescription
        {
            Name = NameOf(index),
            Palette = band switch { Band.Easy => "meadow", Band.Medium => "sand", Band.Hard => "slate", Band.VeryHard => "frost", _ => "ember" },
        };
        var st = new State();
        float level = index / (float)(COURSE_COUNT - 1);
        Add(st, Track.Shape.FlatStart);
        Add(st, Track.Shape.FlatLong);
        float target = TargetLength(index);
        while (st.Length < target) NextSegment(st, band, level, rng);
        Add(st, Track.Shape.FlatShort);
        Add(st, Track.Shape.FlatFinish);
        Decorate(st, rng);
        if (band == Band.Extreme) Extremify(st, (index - 35) / 9f, rng);
        d.Pieces = st.Pieces;
        return d;
    }

    private static void NextSegment(State st, Band band, float level, Random rng)
    {
        double r = rng.NextDouble();
        bool chains = band >= Band.Hard;
        // Before a turn a calmer band always leaves a straight.
        if (st.LastWasTurn && !chains) { Straight(st, rng, band); return; }
        switch (band)
        {
            case Band.Easy:
                if (r < 0.45) Straight(st, rng, band);
                else if (r < 0.9) Turn(st, rng);
                else Wide(st, rng);
                break;
            case Band.Medium:
                if (r < 0.25) Straight(st, rng, band);
                else if (r < 0.55) Turn(st, rng);
                else if (r < 0.85) Slope(st, rng, turns: false);
                else if (r < 0.93) Wide(st, rng);
                else Narrow(st, rng, longOne: false);
                break;
            case Band.Hard:
                if (r < 0.15) Straight(st, rng, band);
                else if (r < 0.45) Turn(st, rng);
                else if (r < 0.8) Slope(st, rng, turns: true);
                else Narrow(st, rng, longOne: rng.NextDouble() < 0.3);
                break;
            default:
                if (r < 0.1) Straight(st, rng, band);
                else if (r < 0.45) { Turn(st, rng); if (rng.NextDouble() < 0.6) Turn(st, rng); }
                else if (r < 0.7) Slope(st, rng, turns: true);
                else if (r < 0.85) Narrow(st, rng, longOne: rng.NextDouble() < 0.4);
                else Wide(st, rng);
                break;
        }
    }

    private static void Straight(State st, Random rng, Band band)
    {
        bool calm = band <= Band.Medium;
        Add(st, rng.NextDouble() < (calm ? 0.6 : 0.35) ? Track.Shape.FlatLong : Track.Shape.FlatShort);
    }

    private static void Turn(State st, Random rng)
    {
        int dir = TurnDirection(st, rng);
        Add(st, dir > 0 ? Track.Shape.FlatRight : Track.Shape.FlatLeft);
    }

    // Turns back toward +z when the course runs sideways, either way otherwise.
    private static int TurnDirection(State st, Random rng) => st.Heading != 0 ? -st.Heading : (rng.NextDouble() < 0.5 ? -1 : 1);

    private static void Wide(State st, Random rng)
    {
        var shapes = new[] { Track.Shape.FlatWideCenter, Track.Shape.FlatWideLeft, Track.Shape.FlatWideRight };
        Add(st, shapes[rng.Next(shapes.Length)]);
    }

    private static void Narrow(State st, Random rng, bool longOne)
    {
        var shapes = new[] { Track.Shape.FlatNarrowCenter, Track.Shape.FlatNarrowLeft, Track.Shape.FlatNarrowRight };
        Add(st, longOne ? Track.Shape.FlatNarrow : shapes[rng.Next(shapes.Length)]);
    }

    private static void Slope(State st, Random rng, bool turns)
    {
        // Keep the course within a band of heights: climb when low, descend when high.
        bool up = st.Height < -25f || (st.Height <= 25f && rng.NextDouble() < 0.5);
        Add(st, up ? Track.Shape.FlatToUp : Track.Shape.FlatToDown);
        int count = 1 + rng.Next(turns ? 3 : 2);
        for (int k = 0; k < count; k++)
        {
            if (turns && rng.NextDouble() < 0.55)
            {
                int dir = TurnDirection(st, rng);
                Add(st, up ? (dir > 0 ? Track.Shape.UpRight : Track.Shape.UpLeft) : (dir > 0 ? Track.Shape.DownRight : Track.Shape.DownLeft));
            }
            else Add(st, up ? Track.Shape.FlatUp : Track.Shape.FlatDown);
        }
        Add(st, up ? Track.Shape.UpToFlat : Track.Shape.DownToFlat);
    }

    private static void Add(State st, Track.Shape shape)
    {
        var g = PieceGeometry.Of(shape);
        st.Pieces.Add(new PieceLine { Shape = shape });
        st.Heading += Math.Sign(g.TurnDegrees);
        st.Grade = g.ExitGrade;
        st.Height += g.Exit.Position.Y;
        st.Length += g.Length;
        st.LastWasTurn = g.TurnDegrees != 0f;
    }

    // Pillars under some straights, rocks below the road, spires outside some turns (hidden while the
    // car is on the turn and on the piece after it, where the camera may look past them).
    private static void Decorate(State st, Random rng)
    {
        var pieces = st.Pieces;
        for (int i = 1; i < pieces.Count - 1; i++)
        {
            var p = pieces[i];
            var g = PieceGeometry.Of(p.Shape);
            if (g.TurnDegrees != 0f && rng.NextDouble() < 0.5)
            {
                var outer = g.TurnDegrees > 0 ? SceneSide.Left : SceneSide.Right;
                int position = p.Scenery.Count;
                p.Scenery.Add((SceneryKind.Spire, outer));
                string path = TrackList.PIECE_PREFIX + i + "/" + CourseDescription.SceneryName(SceneryKind.Spire, position);
                p.Hide.Add(path);
                pieces[i + 1].Hide.Add(path);
            }
            else if (g.TurnDegrees == 0f && i % 3 == 0) p.Scenery.Add((SceneryKind.Pillar, SceneSide.Centre));
            if (rng.NextDouble() < 0.25) p.Scenery.Add((SceneryKind.Rock, rng.NextDouble() < 0.5 ? SceneSide.Left : SceneSide.Right));
        }
    }

    private static readonly Dictionary<Track.Shape, Track.Shape> ExtremeOf = new()
    {
        [Track.Shape.FlatLong] = Track.Shape.FlatLongEx,
        [Track.Shape.FlatDown] = Track.Shape.FlatDownEx,
        [Track.Shape.FlatUp] = Track.Shape.FlatUpEx,
        [Track.Shape.FlatLeft] = Track.Shape.FlatLeftEx,
        [Track.Shape.FlatRight] = Track.Shape.FlatRightEx,
        [Track.Shape.DownLeft] = Track.Shape.DownLeftEx,
        [Track.Shape.DownRight] = Track.Shape.DownRightEx,
        [Track.Shape.UpLeft] = Track.Shape.UpLeftEx,
        [Track.Shape.UpRight] = Track.Shape.UpRightEx,
    };

    private static readonly Track.PositionChange[] Changes =
    [
        Track.PositionChange.SideOut, Track.PositionChange.SideIn, Track.PositionChange.DownOut,
        Track.PositionChange.DownIn, Track.PositionChange.CenterOneOut, Track.PositionChange.CenterThreeOut,
    ];

    // Turns some pieces into their extreme form and links each to a piece far enough before it that
    // its blocks are in place even for the fastest car.
    private static void Extremify(State st, float ramp, Random rng)
    {
        var pieces = st.Pieces;
        double chance = 0.25 + 0.25 * ramp;
        for (int j = 3; j < pieces.Count - 2; j++)
        {
            var p = pieces[j];
            if (!ExtremeOf.TryGetValue(p.Shape, out var ex) || rng.NextDouble() > chance) continue;
            int link = CourseLayout.FindLink(pieces, j, ex);
            if (link < 0) continue;
            p.Shape = ex;
            p.Left = Changes[rng.Next(Changes.Length)];
            p.Right = Changes[rng.Next(Changes.Length)];
            // Blocks rise through where scenery hangs; keep an extreme piece bare.
            p.Scenery.Clear();
            foreach (var q in pieces) q.Hide.RemoveAll(h => h.StartsWith(TrackList.PIECE_PREFIX + j + "/", StringComparison.Ordinal));
            pieces[link].Link = j;
        }
    }
}

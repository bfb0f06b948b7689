/*
 * Describes the centreline, height, slope and edges of the road for each track shape as formulas
 * over arc length. BuildTable makes one unchanging instance per shape when the class is first
 * used, and Of returns that shared instance. Sample is the centre of it: it combines the plan
 * position with HeightAt, SlopeAt and EdgesAt into one cross-section. The constructor calls Sample
 * itself to find the exit, which PiecePose.Then can chain to the next piece. RoadMeshBuilder
 * samples the same formulas for both the drawn and the collision mesh, so a change here moves
 * both.
 */
using static Emberlap.Game.Race.Course.PieceDimensions;

namespace Emberlap.Game.Race.Course;

/// <summary>How the road's height runs along a piece; the grade at entry and exit is −1, 0 or +1 slope.</summary>
public enum GradeProfile { Flat, ToUp, Up, UpToFlat, ToDown, Down, DownToFlat }

/// <summary>How the road's width runs along a piece. Every piece starts and ends at the normal width.</summary>
public enum WidthProfile { Normal, NarrowCenter, NarrowRight, NarrowLeft, WideCenter, WideRight, WideLeft }

/// <summary>
/// The road of one shape in the piece's own frame: it starts at the origin heading +z and runs
/// <see cref="Length"/> units (horizontal arc length) to <see cref="Exit"/>. Straights, quarter turns,
/// slopes and their transitions, narrow and wide waists; the extreme shapes share the road of their base.
/// </summary>
public sealed class PieceGeometry
{
    private static readonly PieceGeometry[] ByShape = BuildTable();

    /// <summary>
    /// Sample reads Length, TurnDegrees, Radius, Grade and Width, so all of them must be assigned
    /// before the exit is computed.
    /// </summary>
    private PieceGeometry(Track.Shape shape, float length, float turnDegrees, float radius, GradeProfile grade, WidthProfile width)
    {
        Shape = shape;
        Length = length;
        TurnDegrees = turnDegrees;
        Radius = radius;
        Grade = grade;
        Width = width;
        // Rounding up keeps steps within SAMPLE_STEP: a flat quarter turn of about 40.84 units
        // gives 20.42, so 21 steps. The small subtraction stops float noise from adding a step to
        // an exact multiple, such as 12 / 2 = 6.
        SampleCount = Math.Max(1, (int)MathF.Ceiling(length / SAMPLE_STEP - 1e-4f));
        var end = Sample(length);
        // The exit yaw is the whole turn and carries no slope; the climb appears only in the
        // point's height. A long upward straight ends at about (0, 8.16, 42).
        Exit = new PiecePose(end.Point, turnDegrees);
    }

    public Track.Shape Shape { get; }
    public float Length { get; }

    /// <summary>Heading change over the piece: +90 a right turn, −90 a left one, 0 straight.</summary>
    public float TurnDegrees { get; }
    /// <summary>
    /// Zero on straights, where Sample takes the branch that does not divide by it.
    /// </summary>
    public float Radius { get; }
    public GradeProfile Grade { get; }
    public WidthProfile Width { get; }

    /// <summary>Number of steps between samples; samples are 0 … SampleCount, at most <see cref="SAMPLE_STEP"/> apart.</summary>
    public int SampleCount { get; }

    /// <summary>The exit point and heading change in the piece's frame.</summary>
    public PiecePose Exit { get; }

    /// <summary>
    /// Only profiles that begin on a slope count: UpToFlat enters at +1, while ToUp enters level
    /// and gives 0.
    /// </summary>
    public int EntryGrade => Grade switch { GradeProfile.Up or GradeProfile.UpToFlat => 1, GradeProfile.Down or GradeProfile.DownToFlat => -1, _ => 0 };
    /// <summary>
    /// The counterpart at the far end: ToUp leaves at +1 and UpToFlat leaves level. Pieces meet
    /// without a kink when one's exit grade equals the next one's entry grade.
    /// </summary>
    public int ExitGrade => Grade switch { GradeProfile.Up or GradeProfile.ToUp => 1, GradeProfile.Down or GradeProfile.ToDown => -1, _ => 0 };

    /// <summary>
    /// Throws for None and anything else outside the shape table, so the cast below never indexes
    /// with −1.
    /// </summary>
    public static PieceGeometry Of(Track.Shape shape)
    {
        if (!TrackShapes.IsTableShape(shape)) throw new ArgumentOutOfRangeException(nameof(shape), shape, "no road for this shape");
        return ByShape[(int)shape];
    }

    /// <summary>The arc length of sample <paramref name="k"/>.</summary>
    public float SampleAt(int k) => k >= SampleCount ? Length : Length * k / SampleCount;

    /// <summary>
    /// Distances outside the piece are clamped, so asking beyond an end returns the cross-section
    /// at that end.
    /// </summary>
    public RoadSample Sample(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        float height = HeightAt(s);
        float slope = SlopeAt(s);
        Vector3 point, forward, right;
        if (TurnDegrees == 0f)
        {
            point = new Vector3(0f, height, s);
            forward = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        else
        {
            // The sign mirrors one right-hand arc into a left one: x and the sideways part of the
            // heading change sign, z does not.
            float sign = MathF.Sign(TurnDegrees);
            // Arc length over radius gives radians, reaching π/2 at the end because a turn's
            // length is built as radius × π/2.
            float theta = s / Radius;
            var (sin, cos) = MathF.SinCos(theta);
            // The circle's centre lies at x = ±Radius. A flat right turn with radius 26 ends at
            // (26, 0, 26), a left one at (−26, 0, 26).
            point = new Vector3(sign * Radius * (1f - cos), height, Radius * sin);
            float yawSin = sign * sin;
            forward = new Vector3(yawSin, 0f, cos);
            // A quarter turn of forward within the horizontal plane. At the end of a right turn
            // forward is (1,0,0) and right is (0,0,−1).
            right = new Vector3(cos, 0f, -yawSin);
        }
        var (left, rightEdge) = EdgesAt(s);
        return new RoadSample(point, forward, right, left, rightEdge, slope);
    }

    /// <summary>
    /// These are the integrals of SlopeAt starting from zero, so the two switches must change
    /// together. The transitions are parabolas: ToUp over 18 units rises GRADE × 9, about 1.75,
    /// half of what a full slope would.
    /// </summary>
    private float HeightAt(float s)
    {
        float g = GRADE, l = Length;
        return Grade switch
        {
            GradeProfile.ToUp => g * s * s / (2f * l),
            GradeProfile.Up => g * s,
            GradeProfile.UpToFlat => g * (s - s * s / (2f * l)),
            GradeProfile.ToDown => -g * s * s / (2f * l),
            GradeProfile.Down => -g * s,
            GradeProfile.DownToFlat => -g * (s - s * s / (2f * l)),
            _ => 0f,
        };
    }

    /// <summary>
    /// Rise per unit of horizontal arc length, not an angle. Transitions change it linearly, so
    /// ToUp ends at exactly the grade where Up begins.
    /// </summary>
    private float SlopeAt(float s)
    {
        float g = GRADE, l = Length;
        return Grade switch
        {
            GradeProfile.ToUp => g * s / l,
            GradeProfile.Up => g,
            GradeProfile.UpToFlat => g * (1f - s / l),
            GradeProfile.ToDown => -g * s / l,
            GradeProfile.Down => -g,
            GradeProfile.DownToFlat => -g * (1f - s / l),
            _ => 0f,
        };
    }

    private (float Left, float Right) EdgesAt(float s)
    {
        const float half = ROAD_WIDTH * 0.5f;
        if (Width == WidthProfile.Normal) return (-half, half);
        float t = Taper(s);
        const float narrow = ROAD_WIDTH - NARROW_WIDTH;
        const float wide = WIDE_WIDTH - ROAD_WIDTH;
        // Offsets from the reference line, negative to the left. At full taper NarrowCenter gives
        // (−5, 5), NarrowRight (−2, 8) and WideRight (−8, 16): the side profiles move one edge and
        // leave the other straight.
        return Width switch
        {
            WidthProfile.NarrowCenter => (-half + narrow * 0.5f * t, half - narrow * 0.5f * t),
            WidthProfile.NarrowRight => (-half + narrow * t, half),
            WidthProfile.NarrowLeft => (-half, half - narrow * t),
            WidthProfile.WideCenter => (-half - wide * 0.5f * t, half + wide * 0.5f * t),
            WidthProfile.WideRight => (-half, half + wide * t),
            WidthProfile.WideLeft => (-half - wide * t, half),
            _ => (-half, half),
        };
    }

    // 0 at both ends, 1 in the middle, eased so the edge has no kink.
    private float Taper(float s)
    {
        // Measures from the nearer end, so both ends taper alike. On a 30-unit piece the full
        // change holds from 8 to 22.
        float x = Math.Min(s, Length - s) / TAPER_LENGTH;
        if (x >= 1f) return 1f;
        if (x <= 0f) return 0f;
        // Smoothstep, flat at both 0 and 1: a quarter of the way in gives 0.156, halfway gives
        // 0.5.
        return x * x * (3f - 2f * x);
    }

    private static PieceGeometry[] BuildTable()
    {
        float quarter = TURN_RADIUS * MathF.PI * 0.5f;
        float slopeQuarter = SLOPE_TURN_RADIUS * MathF.PI * 0.5f;
        PieceGeometry Straight(Track.Shape s, float length, GradeProfile g = GradeProfile.Flat, WidthProfile w = WidthProfile.Normal) => new(s, length, 0f, 0f, g, w);
        PieceGeometry Turn(Track.Shape s, float degrees) => new(s, quarter, degrees, TURN_RADIUS, GradeProfile.Flat, WidthProfile.Normal);
        PieceGeometry SlopeTurn(Track.Shape s, float degrees, GradeProfile g) => new(s, slopeQuarter, degrees, SLOPE_TURN_RADIUS, g, WidthProfile.Normal);

        // Each Shape from 0 to 31 is put below exactly once. A new shape needs its own Put, or its
        // slot stays null and Of returns that null.
        var table = new PieceGeometry[TrackShapes.COUNT];
        // The slot comes from the shape's value, so the order of the calls does not matter.
        void Put(PieceGeometry p) => table[(int)p.Shape] = p;
        Put(Straight(Track.Shape.FlatLong, LONG_LENGTH));
        Put(Straight(Track.Shape.FlatShort, SHORT_LENGTH));
        Put(Turn(Track.Shape.FlatLeft, -90f));
        Put(Turn(Track.Shape.FlatRight, 90f));
        Put(Straight(Track.Shape.FlatToUp, TRANSITION_LENGTH, GradeProfile.ToUp));
        Put(Straight(Track.Shape.FlatToDown, TRANSITION_LENGTH, GradeProfile.ToDown));
        Put(Straight(Track.Shape.FlatDown, LONG_LENGTH, GradeProfile.Down));
        Put(Straight(Track.Shape.FlatUp, LONG_LENGTH, GradeProfile.Up));
        Put(Straight(Track.Shape.DownToFlat, TRANSITION_LENGTH, GradeProfile.DownToFlat));
        Put(Straight(Track.Shape.UpToFlat, TRANSITION_LENGTH, GradeProfile.UpToFlat));
        Put(SlopeTurn(Track.Shape.DownLeft, -90f, GradeProfile.Down));
        Put(SlopeTurn(Track.Shape.DownRight, 90f, GradeProfile.Down));
        Put(SlopeTurn(Track.Shape.UpLeft, -90f, GradeProfile.Up));
        Put(SlopeTurn(Track.Shape.UpRight, 90f, GradeProfile.Up));
        Put(Straight(Track.Shape.FlatStart, LONG_LENGTH));
        Put(Straight(Track.Shape.FlatFinish, LONG_LENGTH));
        Put(Straight(Track.Shape.FlatNarrowCenter, WAIST_LENGTH, w: WidthProfile.NarrowCenter));
        Put(Straight(Track.Shape.FlatNarrowRight, WAIST_LENGTH, w: WidthProfile.NarrowRight));
        Put(Straight(Track.Shape.FlatNarrowLeft, WAIST_LENGTH, w: WidthProfile.NarrowLeft));
        // Same profile as FlatNarrowCenter but longer: with 8 units of taper at each end, 50 of
        // the 66 stay fully narrow.
        Put(Straight(Track.Shape.FlatNarrow, LONG_NARROW_LENGTH, w: WidthProfile.NarrowCenter));
        Put(Straight(Track.Shape.FlatWideCenter, WAIST_LENGTH, w: WidthProfile.WideCenter));
        Put(Straight(Track.Shape.FlatWideRight, WAIST_LENGTH, w: WidthProfile.WideRight));
        Put(Straight(Track.Shape.FlatWideLeft, WAIST_LENGTH, w: WidthProfile.WideLeft));
        Put(Straight(Track.Shape.FlatLongEx, LONG_LENGTH));
        Put(Straight(Track.Shape.FlatDownEx, LONG_LENGTH, GradeProfile.Down));
        Put(Straight(Track.Shape.FlatUpEx, LONG_LENGTH, GradeProfile.Up));
        Put(Turn(Track.Shape.FlatLeftEx, -90f));
        Put(Turn(Track.Shape.FlatRightEx, 90f));
        Put(SlopeTurn(Track.Shape.DownLeftEx, -90f, GradeProfile.Down));
        Put(SlopeTurn(Track.Shape.DownRightEx, 90f, GradeProfile.Down));
        Put(SlopeTurn(Track.Shape.UpLeftEx, -90f, GradeProfile.Up));
        Put(SlopeTurn(Track.Shape.UpRightEx, 90f, GradeProfile.Up));
        return table;
    }
}

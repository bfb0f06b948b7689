namespace Emberlap.Game.Race.Course;

/// <summary>
/// The measures of the track pieces, chosen for the car: it covers 4.5 × its speed value a second on a
/// straight (about 30–55 units) and yaws up to 150° a second at full lock while sliding outward, so the
/// road is wide enough to catch a late turn and a quarter turn can be taken at the minimum speed.
/// </summary>
public static class PieceDimensions
{
    public const float ROAD_WIDTH = 16f;
    public const float NARROW_WIDTH = 10f;
    public const float WIDE_WIDTH = 24f;

    /// <summary>The brighter strip along each edge, part of the driving surface.</summary>
    public const float EDGE_STRIP = 0.9f;

    /// <summary>Thickness of the road slab under the surface.</summary>
    public const float SLAB_DEPTH = 1.4f;

    /// <summary>Length of a straight per unit of piece size.</summary>
    public const float UNIT_LENGTH = 12f;

    public const float SHORT_LENGTH = UNIT_LENGTH;
    public const float LONG_LENGTH = 3.5f * UNIT_LENGTH;
    public const float TRANSITION_LENGTH = 1.5f * UNIT_LENGTH;

    /// <summary>Centreline radius of the flat quarter turns.</summary>
    public const float TURN_RADIUS = 26f;

    /// <summary>Centreline radius of the climbing and descending quarter turns.</summary>
    public const float SLOPE_TURN_RADIUS = 32f;

    /// <summary>Grade of the slopes: 11°, well inside what the wheel rays follow.</summary>
    public static readonly float GRADE = MathF.Tan(11f * MathF.PI / 180f);

    /// <summary>Length of the narrow and wide pieces, and of the long narrow one.</summary>
    public const float WAIST_LENGTH = 30f;
    public const float LONG_NARROW_LENGTH = 66f;

    /// <summary>The road narrows or widens over this length at each end of a narrow or wide piece.</summary>
    public const float TAPER_LENGTH = 8f;

    /// <summary>Longest step between two road samples.</summary>
    public const float SAMPLE_STEP = 2f;

    /// <summary>Where the start piece begins: the car stands this far into it, at the origin.</summary>
    public const float START_OFFSET = 10f;

    /// <summary>Finish markers along the finish piece: the car is put at "From" and slides toward "To".</summary>
    public const float FINISH_FROM = 2f;
    public const float FINISH_TO = 32f;

    /// <summary>Number of moving blocks per side of an extreme piece, by its length.</summary>
    public const float BLOCK_LENGTH = 10.5f;
}

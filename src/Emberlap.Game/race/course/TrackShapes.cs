namespace Emberlap.Game.Race.Course;

/// <summary>The size table of the piece shapes and the shape families.</summary>
public static class TrackShapes
{
    public const int COUNT = 32;

    private static readonly float[] Sizes =
    [
        3.5f, 1.0f, 1.5f, 1.5f, 1.0f, 1.0f, 3.5f, 3.5f, 1.0f, 1.0f, 5.0f, 5.0f, 5.0f, 5.0f, 3.5f, 3.5f,
        1.5f, 1.5f, 1.5f, 5.0f, 1.5f, 1.5f, 1.5f, 3.5f, 3.5f, 3.5f, 1.5f, 1.5f, 5.0f, 5.0f, 5.0f, 5.0f,
    ];

    public static bool IsTableShape(Track.Shape shape) => (int)shape >= 0 && (int)shape < COUNT;

    /// <summary>The extreme shapes, the only ones that keep moving blocks.</summary>
    public static bool IsExtreme(Track.Shape shape) => shape >= Track.Shape.FlatLongEx && shape <= Track.Shape.UpRightEx;

    public static float SizeOf(Track.Shape shape) => Sizes[(int)shape];
}

using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>A course as its resource file describes it: the pieces in driving order and the colours.</summary>
public sealed class CourseData
{
    public string Name = "";
    public CoursePalette Palette = CoursePalette.Default;
    public List<PieceData> Pieces = new();
}

/// <summary>One piece: its shape, where it starts, its link, hide list, scenery and moving blocks.</summary>
public sealed class PieceData
{
    public string Name = "";
    public Track.Shape Shape = Track.Shape.None;
    public PiecePose Pose;

    /// <summary>Index of the piece whose blocks start when the car enters this one; −1 for none.</summary>
    public int Link = -1;

    /// <summary>Paths below the course root of the objects hidden while the car is on this piece.</summary>
    public List<string> Hide = new();
    public List<SceneryData> Scenery = new();
    public SideBlocks? Left;
    public SideBlocks? Right;
}

/// <summary>The moving blocks of one side of an extreme piece.</summary>
public sealed class SideBlocks
{
    public Track.PositionChange Change = Track.PositionChange.None;
    public List<BlockData> Blocks = new();
}

/// <summary>One moving block: the stretch of the side it fills and where it waits, in the piece's frame.</summary>
public sealed class BlockData
{
    public int Index;

    /// <summary>Arc lengths along the piece where the block begins and ends.</summary>
    public float Start;
    public float End;
    public Vector3 From;
    public Vector3 To;
}

public enum SceneryKind
{
    /// <summary>A column under the road; never in the camera's way.</summary>
    Pillar,
    /// <summary>A floating rock below and beside the road.</summary>
    Rock,
    /// <summary>A tall spire beside the road; it can stand between the chase camera and the car, so it is hidden.</summary>
    Spire,
}

/// <summary>A decoration of a piece, placed in the piece's frame; scenery has no collider.</summary>
public sealed class SceneryData
{
    public string Name = "";
    public SceneryKind Kind;
    public Vector3 Position;
    public float Size = 1f;

    /// <summary>Kinds that can block the chase camera must be in the hide list of their piece.</summary>
    public bool CanBlockCamera => Kind == SceneryKind.Spire;
}

/// <summary>The flat colours of a course.</summary>
public sealed record CoursePalette(Color Road, Color RoadAlt, Color Edge, Color EdgeAlt, Color Side, Color Block, Color Scenery)
{
    public static readonly CoursePalette Default = new(
        Color.FromBytes(70, 74, 92), Color.FromBytes(78, 82, 101), Color.FromBytes(255, 196, 72), Color.FromBytes(245, 245, 240),
        Color.FromBytes(38, 36, 52), Color.FromBytes(255, 120, 60), Color.FromBytes(120, 96, 140));
}

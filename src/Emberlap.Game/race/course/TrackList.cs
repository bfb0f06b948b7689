using System.Globalization;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Race.Course;

/// <summary>The root of a course: finds its start and finish pieces and adds up its length.</summary>
public sealed partial class TrackList : Component
{
    public const string ROOT_NAME = "TrackList";
    public const string PIECE_PREFIX = "Track";

    // Authoring fields of the course tool; the game never reads them.
    public Track.Shape editorSelectAddTrackShape = Track.Shape.None;
    public Track.Shape editorSelectAddTrackStrainShape = Track.Shape.None;
    public Track.Shape editorSelectAddTrackExShape = Track.Shape.None;
    public Track.Shape kSelectAddTrackShape = Track.Shape.None;

    /// <summary>What <see cref="Prepare"/> found: the start and finish pieces and the course length.</summary>
    public Track? kStartPiece, kFinishPiece;
    public float kCourseLength;

    protected override void Start()
    {
        Name = ROOT_NAME;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Registers the course and finds its start piece, finish piece and length, which the race then takes.</summary>
    public void Prepare()
    {
        var members = HierarchyMember.Instance;
        if (members != null) members.trackList = this;
        kStartPiece = kFinishPiece = null;
        kCourseLength = 0f;

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var piece = children[i].GameObject.GetComponent<Track>();
            if (piece == null) continue;
            if (piece.kShape == Track.Shape.FlatFinish)
            {
                kFinishPiece = piece;
                if (TryPieceNumber(piece.Name, out int finishIndex)) TrackSizeCaculator(finishIndex);
                else Services.Log.Error("Course '" + Name + "': finish piece '" + piece.Name + "' is not named " + PIECE_PREFIX + " and a number.");
            }
            else if (piece.kShape == Track.Shape.FlatStart)
            {
                kStartPiece = piece;
            }
        }
    }

    /// <summary>The course length: the sizes of the pieces before the finish, the finish itself not counted.</summary>
    public void TrackSizeCaculator(int finishIndex)
    {
        float total = 0f;
        for (int i = 0; i < finishIndex; i++)
        {
            var child = Transform.Find(PIECE_PREFIX + i.ToString(CultureInfo.InvariantCulture));
            var piece = child?.GameObject.GetComponent<Track>();
            if (piece == null)
            {
                Services.Log.Error("Course '" + Name + "': piece " + PIECE_PREFIX + i.ToString(CultureInfo.InvariantCulture) + " is missing before the finish.");
                continue;
            }
            total += piece.kTrackSize;
        }
        kCourseLength = total;
    }

    /// <summary>Shows every hidden scenery object again and puts every moving block back; called when a run ends.</summary>
    public void Reset()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var piece = children[i].GameObject.GetComponent<Track>();
            if (piece == null) continue;
            var hide = piece.kHideList;
            for (int h = 0; h < hide.Count; h++) hide[h]?.SetActive(true);
            piece.StopAnimation();
        }
    }

    /// <summary>The number in a piece name "Track" + decimal digits.</summary>
    public static bool TryPieceNumber(string name, out int number)
    {
        number = 0;
        if (!name.StartsWith(PIECE_PREFIX, StringComparison.Ordinal) || name.Length == PIECE_PREFIX.Length) return false;
        var digits = name.AsSpan(PIECE_PREFIX.Length);
        foreach (var c in digits) if (c < '0' || c > '9') return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}

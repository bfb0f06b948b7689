using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.Game.Race.Catalogue;

/// <summary>
/// The track record of a course made from a description, as the catalogue would hold it: its board number
/// as its id, its name, the sky and light of the shipped courses of its palette, its settings key, a
/// difficulty read from its pieces, no track it opens, and mission times once the autopilot has set them
/// (0 until then: only the finish's star can be lit).
/// </summary>
public static class CourseTracks
{
    /// <summary>Sprite names of described courses' pictures start with this.</summary>
    public const string SPRITE_PREFIX = "course_";

    private static readonly Dictionary<string, (string Sky, byte R, byte G, byte B)> Light = new(StringComparer.Ordinal)
    {
        ["meadow"] = ("SkyMorning", 200, 205, 190),
        ["sand"] = ("SkyNoon", 205, 195, 180),
        ["slate"] = ("SkyDusk", 190, 170, 165),
        ["frost"] = ("SkyStorm", 160, 165, 185),
        ["ember"] = ("SkyNight", 150, 140, 175),
    };

    public static DB.TrackInfo Of(DescribedCourse course)
    {
        var light = Light.GetValueOrDefault(course.Description.Palette, Light["meadow"]);
        return new DB.TrackInfo
        {
            UID = course.Board,
            name = course.Name,
            skybox = light.Sky,
            ambientRed = light.R / 255f,
            ambientGreen = light.G / 255f,
            ambientBlue = light.B / 255f,
            resourceName = course.Key,
            driveLevel = LevelOf(course.Description),
            openTrack = null,
            sprite = SPRITE_PREFIX + course.Id,
            course = course,
        };
    }

    /// <summary>The known track of <paramref name="course"/> in this scene, added when new.</summary>
    public static DB.TrackInfo Known(DescribedCourse course) => DB.AddCourse(Of(course));

    public static void SetMissions(DB.TrackInfo track, float mission1, float mission2, float mission3, float mission4)
    {
        track.mission1 = mission1;
        track.mission2 = mission2;
        track.mission3 = mission3;
        track.mission4 = mission4;
    }

    public static bool HasMissions(DB.TrackInfo track) => track.mission1 > 0f;

    /// <summary>Moving blocks make a course extreme; climbing or falling turns and the long narrow piece hard;
    /// slopes and narrow waists medium; the rest is easy.</summary>
    public static DB.DriveLevel LevelOf(CourseDescription description)
    {
        var level = DB.DriveLevel.Easy;
        foreach (var piece in description.Pieces)
        {
            var shape = piece.Shape;
            DB.DriveLevel of =
                TrackShapes.IsExtreme(shape) ? DB.DriveLevel.Extreme :
                shape is >= Track.Shape.DownLeft and <= Track.Shape.UpRight or Track.Shape.FlatNarrow ? DB.DriveLevel.Hard :
                shape is >= Track.Shape.FlatToUp and <= Track.Shape.UpToFlat or >= Track.Shape.FlatNarrowCenter and <= Track.Shape.FlatNarrowLeft ? DB.DriveLevel.Medium :
                DB.DriveLevel.Easy;
            if (of > level) level = of;
        }
        return level;
    }
}

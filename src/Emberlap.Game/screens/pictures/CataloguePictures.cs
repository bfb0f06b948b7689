using System.Security.Cryptography;
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// The pictures of the garage and the track select, drawn from the game's own resources: each car from
/// its model seen from the front corner, each course from above with its start (green) and finish
/// (chequered red and white) marked. A picture is named after the catalogue's sprite name.
/// </summary>
public static class CataloguePictures
{
    public const int CAR_WIDTH = 600, CAR_HEIGHT = 200;
    public const int TRACK_WIDTH = 600, TRACK_HEIGHT = 220;

    /// <summary>Bumped whenever the drawing changes, so pictures cached by an older game are drawn again.</summary>
    public const int DRAWING_VERSION = 1;

    public static readonly Color StartMark = new(0.2f, 0.85f, 0.3f);
    public static readonly Color FinishMark = new(0.9f, 0.15f, 0.15f);

    private static readonly Vector3 Light = new(-0.4f, -1f, 0.55f);

    public static PictureImage Car(ResourceStore resources, DB.CarInfo car) => CarDrawing(resources, car)();

    public static PictureImage Track(ResourceStore resources, DB.TrackInfo track) => TrackDrawing(resources, track)();

    /// <summary>
    /// Takes what the car's picture needs from the game's objects now, on the game's thread, and returns
    /// the painting, which touches nothing of the game's and may run on another thread.
    /// </summary>
    public static Func<PictureImage> CarDrawing(ResourceStore resources, DB.CarInfo car)
    {
        var prefab = resources.Load(StagePlayManager.CAR_RESOURCE_PREFIX + car.resourceName) as Prefab;
        if (prefab == null) return () => new PictureImage(CAR_WIDTH, CAR_HEIGHT);
        var model = ModelPicture.Of(prefab.Build());
        return () =>
        {
            var image = new PictureImage(CAR_WIDTH, CAR_HEIGHT);
            // From in front and to the left, a little above: the nose, one flank and the roof show.
            model.Draw(image, forward: new Vector3(0.75f, -0.42f, -0.62f), up: Vector3.UnitY, light: Light, margin: 0.06f, ambient: 0.55f);
            return image;
        };
    }

    /// <summary>As <see cref="CarDrawing"/>, for a course seen from above.</summary>
    public static Func<PictureImage> TrackDrawing(ResourceStore resources, DB.TrackInfo track)
    {
        if (track.course is { } described) return CourseDrawing(described.Layout);
        var path = Race.Course.CourseResources.TRACK_PREFIX + track.resourceName;
        if (resources.Load(path) is not Prefab prefab) return () => new PictureImage(TRACK_WIDTH, TRACK_HEIGHT);
        var text = resources.LoadText(path);
        var course = text == null ? null : Race.Course.CourseJson.Read(text, path + ".json");
        return Drawing(prefab.Build(), course);
    }

    /// <summary>As <see cref="TrackDrawing"/>, for a course laid out from a description (one being built in the editor too).</summary>
    public static Func<PictureImage> CourseDrawing(Race.Course.CourseData course) => Drawing(Race.Course.CourseBuilder.Build(course), course);

    private static Func<PictureImage> Drawing(GameObject tree, Race.Course.CourseData? course)
    {
        Vector3? start = null, finish = null;
        if (course is { Pieces.Count: > 0 })
        {
            start = course.Pieces[0].Pose.Position;
            // A course still being built has no finish to mark yet.
            if (course.Pieces[^1].Shape == Race.Course.Track.Shape.FlatFinish) finish = course.Pieces[^1].Pose.Position;
        }
        var model = ModelPicture.Of(tree);
        return () =>
        {
            var image = new PictureImage(TRACK_WIDTH, TRACK_HEIGHT);
            var extent = model.GroundExtent();
            // Seen straight down; the course's longer side runs across the wide picture.
            var up = extent.Y >= extent.X ? -Vector3.UnitX : Vector3.UnitZ;
            var toPixel = model.Draw(image, forward: -Vector3.UnitY, up: up, light: Light, margin: 0.07f, ambient: 0.6f);
            float radius = TRACK_HEIGHT * 0.045f;
            if (finish is { } last) image.Mark(toPixel(last), radius, FinishMark, Color.White, radius * 0.45f);
            if (start is { } first) image.Mark(toPixel(first), radius, StartMark, Color.White, radius * 0.45f);
            return image;
        };
    }

    /// <summary>A stamp of what a picture is drawn from; a cached picture with another stamp is drawn again.</summary>
    public static string Stamp(ResourceStore resources, string sourcePath, string extra)
    {
        var source = resources.LoadText(sourcePath) ?? "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(DRAWING_VERSION + "\n" + extra + "\n" + source));
        return Convert.ToHexString(hash, 0, 12);
    }
}

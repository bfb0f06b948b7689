using System.Collections;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// Draws the missing or outdated car and track pictures into the picture folder, one after the other from
/// the first frame on, each painted on a worker (the first start draws them all in about a second; later
/// starts find them cached), and tells the renderer each time the folder has a new picture.
/// </summary>
public sealed class PictureMaker : Component
{
    public string? Folder;

    /// <summary>Pictures drawn (not found in the cache) by this launch.</summary>
    public int Drawn { get; private set; }

    public bool IsDone { get; private set; }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(Folder))
        {
            IsDone = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Warning($"pictures: the folder {Folder} cannot be made ({e.Message}); slots show no pictures");
            IsDone = true;
            return;
        }
        Scene.Render.PictureFolder = Folder;
        StartCoroutine(DrawAll());
    }

    private IEnumerator DrawAll()
    {
        foreach (var (sprite, stamp, take) in Pictures(Scene.Resources))
        {
            if (!Wanted(sprite, stamp)) continue;
            var painting = Paint(sprite, stamp, take());
            while (!painting.IsCompleted) yield return null;
            Finish(sprite, painting);
        }
        IsDone = true;
        if (Drawn > 0) Services.Log.Info($"pictures: {Drawn} car and track pictures drawn into {Folder}");
    }

    /// <summary>Every car's picture, then every track's: its name, its stamp, and how to take its drawing from the game's objects.</summary>
    private static IEnumerable<(string Sprite, string Stamp, Func<Func<PictureImage>> Take)> Pictures(ResourceStore resources)
    {
        for (int i = 0; i < DB.kCarInfoList.Count; i++)
        {
            var car = DB.kCarInfoList[i];
            var stamp = CataloguePictures.Stamp(resources, StagePlayManager.CAR_RESOURCE_PREFIX + car.resourceName, "car " + car.resourceName + " " + i);
            yield return (car.sprite, stamp, () => CataloguePictures.CarDrawing(resources, car));
        }
        foreach (var track in DB.kTrackInfoList)
        {
            var stamp = CataloguePictures.Stamp(resources, Race.Course.CourseResources.TRACK_PREFIX + track.resourceName, "track");
            yield return (track.sprite, stamp, () => CataloguePictures.TrackDrawing(resources, track));
        }
    }

    /// <summary>Whether a picture is to be drawn: its name is a plain one and the cache has no picture with the same stamp.</summary>
    private bool Wanted(string sprite, string stamp)
    {
        // Names come from the catalogue: only plain names are written, inside the folder.
        if (string.IsNullOrEmpty(sprite) || sprite.IndexOfAny(['/', '\\']) >= 0 || sprite.Contains("..", StringComparison.Ordinal)) return false;
        try
        {
            var stampFile = StampFile(sprite);
            return !(File.Exists(PngPath(sprite)) && File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Warning($"pictures: {sprite} cannot be drawn: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Paints and writes a picture on a worker: painting and encoding took the game's thread most of a
    /// frame per picture, a second of stutter on a first start. The drawing has already taken what it
    /// needs from the game's objects.
    /// </summary>
    private Task Paint(string sprite, string stamp, Func<PictureImage> drawing)
    {
        string png = PngPath(sprite), stampFile = StampFile(sprite);
        return Task.Run(() =>
        {
            PngFile.Write(png, drawing());
            File.WriteAllText(stampFile, stamp);
        });
    }

    /// <summary>Tells the renderer of a new picture, or logs why it could not be written; any other failure is raised here, on the game's thread.</summary>
    private void Finish(string sprite, Task painting)
    {
        if (painting.Exception?.InnerException is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Services.Log.Warning($"pictures: {sprite} cannot be drawn: {painting.Exception.InnerException.Message}");
            return;
        }
        painting.GetAwaiter().GetResult();
        Drawn++;
        Scene.Render.PictureVersion++;
    }

    private string PngPath(string sprite) => Path.Combine(Folder!, sprite + ".png");

    private string StampFile(string sprite) => Path.Combine(Folder!, sprite + ".stamp");
}

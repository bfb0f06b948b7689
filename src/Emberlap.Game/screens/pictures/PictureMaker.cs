using System.Collections;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// Draws the missing or outdated car and track pictures into the picture folder, one a frame from the
/// first frame on (the first start draws them all in a second or two; later starts find them cached),
/// and tells the renderer each time the folder has a new picture.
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
        var resources = Scene.Resources;
        for (int i = 0; i < DB.kCarInfoList.Count; i++)
        {
            var car = DB.kCarInfoList[i];
            var stamp = CataloguePictures.Stamp(resources, StagePlayManager.CAR_RESOURCE_PREFIX + car.resourceName, "car " + car.resourceName + " " + i);
            if (Ensure(car.sprite, stamp, () => CataloguePictures.Car(resources, car))) yield return null;
        }
        foreach (var track in DB.kTrackInfoList)
        {
            var stamp = CataloguePictures.Stamp(resources, Race.Course.CourseResources.TRACK_PREFIX + track.resourceName, "track");
            if (Ensure(track.sprite, stamp, () => CataloguePictures.Track(resources, track))) yield return null;
        }
        IsDone = true;
        if (Drawn > 0) Services.Log.Info($"pictures: {Drawn} car and track pictures drawn into {Folder}");
    }

    /// <summary>Draws one picture unless the cache holds it with the same stamp; true when it drew.</summary>
    private bool Ensure(string sprite, string stamp, Func<PictureImage> draw)
    {
        // Names come from the catalogue: only plain names are written, inside the folder.
        if (string.IsNullOrEmpty(sprite) || sprite.IndexOfAny(['/', '\\']) >= 0 || sprite.Contains("..", StringComparison.Ordinal)) return false;
        var png = Path.Combine(Folder!, sprite + ".png");
        var stampFile = Path.Combine(Folder!, sprite + ".stamp");
        try
        {
            if (File.Exists(png) && File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp) return false;
            PngFile.Write(png, draw());
            File.WriteAllText(stampFile, stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Services.Log.Warning($"pictures: {sprite} cannot be drawn: {e.Message}");
            return false;
        }
        Drawn++;
        Scene.Render.PictureVersion++;
        return true;
    }
}

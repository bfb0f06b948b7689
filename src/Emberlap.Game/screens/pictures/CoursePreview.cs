using Emberlap.Game.Race.Course;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Pictures;

/// <summary>
/// The editor's picture of the course being built, drawn from above as the track select's course pictures
/// are: each change takes the course's drawing on the game's thread, and a worker paints it and writes it to
/// the picture folder under <see cref="SPRITE"/> (without a folder, as in tests, it is only kept); the renderer
/// is told once it is there. While one painting runs only the latest change waits.
/// </summary>
public sealed class CoursePreview
{
    public const string SPRITE = "course_preview";

    private Task<PictureImage>? _painting;
    private CourseData? _waiting;

    /// <summary>The last picture painted.</summary>
    public PictureImage? Image { get; private set; }

    /// <summary>Pictures finished so far.</summary>
    public int Painted { get; private set; }

    public bool IsPainting => _painting != null || _waiting != null;

    private string? _folder;

    public void Show(CourseData course, string? pictureFolder)
    {
        _folder = pictureFolder;
        if (_painting != null) _waiting = course;
        else Start(course);
    }

    private void Start(CourseData course)
    {
        var drawing = CataloguePictures.CourseDrawing(course);
        string? png = _folder == null ? null : Path.Combine(_folder, SPRITE + ".png");
        _painting = Task.Run(() =>
        {
            var image = drawing();
            if (png != null) PngFile.Write(png, image);
            return image;
        });
    }

    /// <summary>Takes a finished painting (call once a frame); true when a new picture is there.</summary>
    public bool Poll(RenderSettings render, ILog log)
    {
        if (_painting is not { IsCompleted: true } done) return false;
        _painting = null;
        if (_waiting is { } next)
        {
            _waiting = null;
            Start(next);
        }
        if (!done.IsCompletedSuccessfully)
        {
            log.Warning($"the course preview could not be drawn: {done.Exception?.GetBaseException().Message}");
            return false;
        }
        Image = done.Result;
        Painted++;
        if (_folder != null) render.PictureVersion++;
        return true;
    }
}

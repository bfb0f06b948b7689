using Emberlap.Game.Screens.Pictures;
using Emberlap.Platform;

namespace Emberlap.Game.Tests.Screens.Pictures;

/// <summary>The garage's and the track select's pictures, drawn from the shipped car models and courses.</summary>
public class CataloguePictureTests
{
    /// <summary>A scene over the shipped assets with their car and course resources and its catalogue read.</summary>
    internal static GameTestScene ShippedScene()
    {
        var scene = new GameTestScene(Path.Combine(AppContext.BaseDirectory, "assets"));
        var resources = scene.Scene.Resources;
        CarPrefabs.Register(resources);
        Emberlap.Game.Race.Course.CourseResources.Register(resources);
        DB.Upload(resources);
        return scene;
    }

    private static int Covered(PictureImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y].A > 0.5f) n++;
        return n;
    }

    [Fact]
    public void A_car_is_drawn_from_its_own_model_in_its_own_colours_and_two_cars_differ()
    {
        using var scene = ShippedScene();
        var resources = scene.Scene.Resources;
        var first = CataloguePictures.Car(resources, DB.kCarInfoList[0]);
        var last = CataloguePictures.Car(resources, DB.kCarInfoList[^1]);
        Assert.InRange(Covered(first), first.Width * first.Height / 10, first.Width * first.Height * 9 / 10);
        Assert.NotEqual(first.Pixels, last.Pixels);

        // The PNG reads back as the same picture, with its transparent surroundings.
        var png = PngReader.Read(PngFile.Encode(first));
        Assert.Equal((CataloguePictures.CAR_WIDTH, CataloguePictures.CAR_HEIGHT, 4), (png.Width, png.Height, png.Channels));
        Assert.Equal(first.Pixels, png.Pixels);
    }

    [Fact]
    public void A_track_is_its_course_from_above_with_the_start_and_the_finish_marked()
    {
        using var scene = ShippedScene();
        var resources = scene.Scene.Resources;
        var picture = CataloguePictures.Track(resources, DB.kTrackInfoList[0]);
        int start = 0, finish = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture[x, y];
                if (Near(c, CataloguePictures.StartMark)) start++;
                if (Near(c, CataloguePictures.FinishMark)) finish++;
            }
        Assert.True(start > 20, "no start mark");
        Assert.True(finish > 20, "no finish mark");
        Assert.True(Covered(picture) > picture.Width * picture.Height / 20, "no course drawn");
    }

    private static bool Near(Emberlap.Platform.Rendering.Color a, Emberlap.Platform.Rendering.Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;
}

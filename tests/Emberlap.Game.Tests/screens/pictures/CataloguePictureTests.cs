using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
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

    /// <summary>
    /// Every car of the catalogue can be told from every other in the garage: of the picture cells that either
    /// car covers (4 × 4 pixels each), at least a quarter differ, in cover or by a visible step of colour.
    /// Cars that share a model and differ only in shade differ in none of them.
    /// </summary>
    [Fact]
    public void No_two_cars_pictures_are_alike()
    {
        using var scene = ShippedScene();
        var cells = DB.kCarInfoList.Select(car => Cells(CataloguePictures.Car(scene.Scene.Resources, car))).ToList();
        var closest = (Share: double.MaxValue, A: -1, B: -1);
        for (int a = 0; a < cells.Count; a++)
            for (int b = a + 1; b < cells.Count; b++)
            {
                double share = DifferingShare(cells[a], cells[b]);
                if (share < closest.Share) closest = (share, a, b);
            }
        Assert.True(closest.Share >= 0.25,
            $"cars {closest.A} ({DB.kCarInfoList[closest.A].name}) and {closest.B} ({DB.kCarInfoList[closest.B].name}) look alike: only {closest.Share:0.00} of their picture differs");
    }

    private const int CELL = 4;

    /// <summary>The picture in cells: each the mean colour of its covered pixels, or null where the car covers less than half of it.</summary>
    private static Emberlap.Platform.Rendering.Color?[] Cells(PictureImage image)
    {
        int w = image.Width / CELL, h = image.Height / CELL;
        var cells = new Emberlap.Platform.Rendering.Color?[w * h];
        for (int cy = 0; cy < h; cy++)
            for (int cx = 0; cx < w; cx++)
            {
                float r = 0, g = 0, b = 0;
                int covered = 0;
                for (int y = cy * CELL; y < (cy + 1) * CELL; y++)
                    for (int x = cx * CELL; x < (cx + 1) * CELL; x++)
                    {
                        var c = image[x, y];
                        if (c.A <= 0.5f) continue;
                        r += c.R; g += c.G; b += c.B;
                        covered++;
                    }
                if (covered * 2 > CELL * CELL) cells[cy * w + cx] = new Emberlap.Platform.Rendering.Color(r / covered, g / covered, b / covered);
            }
        return cells;
    }

    private static double DifferingShare(Emberlap.Platform.Rendering.Color?[] a, Emberlap.Platform.Rendering.Color?[] b)
    {
        const float VISIBLE = 40f / 255f;
        int either = 0, differ = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] is not { } p)
            {
                if (b[i] != null) { either++; differ++; }
                continue;
            }
            either++;
            if (b[i] is not { } q || MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))) > VISIBLE) differ++;
        }
        return either == 0 ? 0 : (double)differ / either;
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

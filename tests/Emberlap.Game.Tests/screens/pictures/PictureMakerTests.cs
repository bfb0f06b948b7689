using System.Diagnostics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Screens.Pictures;
using Emberlap.Platform;

namespace Emberlap.Game.Tests.Screens.Pictures;

/// <summary>The picture maker paints the garage's and the track select's pictures on a worker, one after the other, into the profile's folder.</summary>
public sealed class PictureMakerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Ticks frames until the maker is done; the painting runs on workers, so this waits for them (a bound, not a timing check).</summary>
    private static PictureMaker RunMaker(GameTestScene scene, string folder)
    {
        var maker = scene.Scene.CreateGameObject("PictureMaker").AddComponent<PictureMaker>();
        maker.Folder = folder;
        var bound = Stopwatch.StartNew();
        while (!maker.IsDone && bound.Elapsed < TimeSpan.FromMinutes(2))
        {
            scene.Tick();
            Thread.Sleep(1);
        }
        Assert.True(maker.IsDone, "the picture maker did not finish");
        return maker;
    }

    private static IEnumerable<string> Sprites() => DB.kCarInfoList.Select(c => c.sprite).Concat(DB.kTrackInfoList.Select(t => t.sprite));

    [Fact]
    public void A_first_start_paints_every_picture_and_a_later_one_finds_them_cached()
    {
        using (var first = CataloguePictureTests.ShippedScene())
        {
            var maker = RunMaker(first, _folder);
            var sprites = Sprites().ToList();
            Assert.Equal(sprites.Count, maker.Drawn);
            Assert.Equal(maker.Drawn, first.Scene.Render.PictureVersion);
            foreach (var sprite in sprites)
            {
                var png = PngReader.Read(File.ReadAllBytes(Path.Combine(_folder, sprite + ".png")));
                Assert.True(png.Width > 0 && png.Height > 0);
                Assert.True(File.Exists(Path.Combine(_folder, sprite + ".stamp")));
            }
            Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        }
        using var later = CataloguePictureTests.ShippedScene();
        var again = RunMaker(later, _folder);
        Assert.Equal(0, again.Drawn);
        Assert.Equal(0, later.Scene.Render.PictureVersion);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_logged_and_the_others_are_still_painted()
    {
        using var scene = CataloguePictureTests.ShippedScene();
        Directory.CreateDirectory(_folder);
        // A folder where the picture's temporary file would go: the worker's write fails.
        var blocked = DB.kCarInfoList[0].sprite;
        Directory.CreateDirectory(Path.Combine(_folder, blocked + ".png.tmp"));
        var maker = RunMaker(scene, _folder);
        Assert.Equal(Sprites().Count() - 1, maker.Drawn);
        Assert.Contains(scene.Log.Messages(Emberlap.Logging.LogLevel.Warning), m => m.StartsWith($"pictures: {blocked} cannot be drawn", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_folder, blocked + ".png")));
    }
}

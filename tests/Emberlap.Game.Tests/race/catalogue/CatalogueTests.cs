/*
 * Checks how the car and track catalogues are read, what fallbacks apply to odd values, and which
 * scene's catalogue the static DB lists show. DB.Upload fills the lists of the current scene from
 * that scene's resources, so a test creates its scene first and uploads before reading. Creating
 * or ticking a scene makes it current, and reading with no current scene throws. Some tests use
 * the small fixture catalogue and others the shipped one, whose order, prices and unlock chain are
 * checked as data.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform;
using Emberlap.Platform.Resources;

namespace Emberlap.Game.Tests.Race.Catalogue;

public class CatalogueTests
{
    private static readonly string ShippedAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Fixture_catalogue_reads_fields_with_their_fallbacks()
    {
        using var scene = new GameTestScene();
        DB.Upload(scene.Scene.Resources);
        var zero = DB.kCarInfoList[0];
        Assert.Equal(DB.CarClass.S, zero.classLevel); // any text but the five capitals
        Assert.Equal(DB.CarClass.D, DB.kCarInfoList[1].classLevel);
        // Levels outside 1..10 select the level-1 value of every table.
        Assert.Equal((7.0f, 4.0f, 3.5f, 2.0f, 4.0f),
            (DB.MaxSpeedOf(zero.maxSpeedLevel), DB.MinSpeedOf(zero.minSpeedLevel), DB.AccelerationOf(zero.accelerationLevel), DB.BreakOf(zero.breakLevel), DB.CurveOf(zero.curveLevel)));
        Assert.Equal(12.0f, DB.MaxSpeedOf(DB.kCarInfoList[1].maxSpeedLevel));

        var t = DB.kTrackInfoList[0];
        Assert.Equal(1.0f, t.ambientRed);
        Assert.Equal(0.2f, t.ambientBlue, 5);
        Assert.Equal(50.5f, t.mission1);
        // The level text is matched by case: "Extreme" falls back to Easy, while the next track's
        // text gives Extreme.
        Assert.Equal(DB.DriveLevel.Easy, DB.kTrackInfoList[38].driveLevel); // "Extreme" is not "EXTREME"
        Assert.Equal(DB.DriveLevel.Extreme, DB.kTrackInfoList[39].driveLevel);
        Assert.Null(DB.kTrackInfoList[37].openTrack);
        Assert.Equal("Fix1", t.openTrack);
    }

    /// <summary>
    /// Each row pairs broken XML with the part of the message that must point at the fault: a
    /// missing element, a value of the wrong type, text cut short, and a wrong root.
    /// </summary>
    [Theory]
    [InlineData("<Car><Data><ID>0</ID></Data></Car>", "lacks <Name>")]
    [InlineData("<Car><Data><ID>x</ID></Data></Car>", "<ID> of <Data> number 0 is not an integer")]
    [InlineData("<Car><Data>", "Data/Car")]
    [InlineData("<Cars/>", "root element is not <Car>")]
    public void A_broken_car_catalogue_names_the_file_and_the_element(string xml, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("emberlap-cat");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Data"));
            File.WriteAllText(Path.Combine(dir.FullName, "Data", "Car.xml"), xml);
            // CarXmlLoad gets its own store, but the DB lists belong to the current scene, so one
            // must exist before the call.
            using var scene = new GameTestScene();
            var e = Assert.Throws<CatalogueException>(() => DB.CarXmlLoad(new ResourceStore(dir.FullName), "Car"));
            Assert.Contains("Data/Car", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Shipped_catalogue_has_the_classes_and_difficulties_in_order()
    {
        using var scene = new GameTestScene(ShippedAssets);
        DB.Upload(scene.Scene.Resources);
        var cars = DB.kCarInfoList;
        Assert.True(cars.Count >= 40);
        var classes = new[] { DB.CarClass.D, DB.CarClass.C, DB.CarClass.B, DB.CarClass.A, DB.CarClass.S };
        // The first 40 cars come in blocks of eight by class: 0 to 7 are D, 8 to 15 are C, and so
        // on up to 32 to 39 for S. Cars after these are free of the class and price order, but
        // their resource names must still be unique.
        for (int c = 0; c < 5; c++)
        {
            Assert.All(cars.Skip(c * 8).Take(8), car => Assert.Equal(classes[c], car.classLevel));
        }
        Assert.Equal(0, cars[0].price);
        for (int i = 1; i < 40; i++) Assert.True(cars[i].price > cars[i - 1].price, $"car {i} costs more than car {i - 1}");
        Assert.Equal(cars.Count, cars.Select(c => c.resourceName).Distinct().Count());

        var tracks = DB.kTrackInfoList;
        Assert.True(tracks.Count >= 45);
        for (int i = 0; i < tracks.Count; i++)
        {
            // The first bound that i lies below decides, so 19 is Medium, 20 is Hard and 35 is the
            // first Extreme.
            var expected = i < 10 ? DB.DriveLevel.Easy : i < 20 ? DB.DriveLevel.Medium : i < 28 ? DB.DriveLevel.Hard : i < 35 ? DB.DriveLevel.VeryHard : DB.DriveLevel.Extreme;
            Assert.Equal(expected, tracks[i].driveLevel);
            Assert.Equal(i, tracks[i].UID);
            // Each track names the next one's resource as the track it opens; the last has none to
            // open and must hold null. Inserting or moving a track therefore means changing its
            // neighbour too.
            Assert.Equal(i + 1 < tracks.Count ? tracks[i + 1].resourceName : null, tracks[i].openTrack);
            var m = tracks[i];
            Assert.True(m.mission1 > m.mission2 && m.mission2 > m.mission3 && m.mission3 > m.mission4, $"missions of track {i} decrease");
        }
    }

    [Fact]
    public void Each_scene_reads_its_own_catalogue_and_a_new_scene_starts_empty()
    {
        using var fixture = new GameTestScene();
        DB.Upload(fixture.Scene.Resources);
        int fixtureTracks = DB.kTrackInfoList.Count;

        using var shipped = new GameTestScene(ShippedAssets);
        // The new scene is already current here, so the lists are its own and still empty,
        // although the first scene has been uploaded.
        Assert.Empty(DB.kCarInfoList);
        Assert.Empty(DB.kTrackInfoList);
        DB.Upload(shipped.Scene.Resources);
        // The two counts have to differ, or the check after switching back could not tell the
        // catalogues apart.
        Assert.NotEqual(fixtureTracks, DB.kTrackInfoList.Count);

        // Ticking a scene makes its catalogue the one read.
        fixture.Tick();
        Assert.Equal(fixtureTracks, DB.kTrackInfoList.Count);
        Assert.Same(SceneCatalogue.Of(fixture.Scene).tracks, DB.kTrackInfoList);
    }

    [Fact]
    public async Task Reading_the_catalogue_outside_any_scene_is_a_clear_error()
    {
        // Declared outside the using block so that the await comes after it: suppressed flow has
        // to be restored on the thread that suppressed it, and an await inside could resume on
        // another.
        Task<Exception?> read;
        // A worker started without this flow's context has no current scene.
        using (ExecutionContext.SuppressFlow()) read = Task.Run<Exception?>(() => Record.Exception(() => DB.kCarInfoList.Count));
        var e = Assert.IsType<InvalidOperationException>(await read);
        Assert.Contains("no scene is current", e.Message);
    }
}

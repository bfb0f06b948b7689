using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;

namespace Emberlap.Game.Tests.Screens.Ads;

/// <summary>The embedded ads' house cards over the shipped catalogue, as the player's progress stands.</summary>
public class HouseAdsTests
{
    [Fact]
    public void Cards_promote_only_courses_the_player_can_race_and_cars_of_classes_the_player_can_buy()
    {
        using var scene = new GameTestScene(Path.Combine(AppContext.BaseDirectory, "assets"));
        DB.Upload(scene.Scene.Resources);
        var secure = scene.Services.SecureSettings;
        var tracks = DB.kTrackInfoList;
        var cars = DB.kCarInfoList;
        secure.SetInt(tracks[0].resourceName, 1);
        secure.SetInt(tracks[1].resourceName, 1);
        secure.SetInt(cars[0].resourceName, 1);
        var houseAds = new HouseAdCards().MakeAll();
        List<string> Headlines() => houseAds.Build(secure).Select(c => c.Headline).ToList();

        // A new player: the two open courses and the D cars not owned; the locked courses and the closed classes never.
        var fresh = Headlines();
        Assert.Equal(["New course: " + tracks[0].name, "New course: " + tracks[1].name],
            fresh.Where(h => h.StartsWith("New course", StringComparison.Ordinal)));
        Assert.Equal(cars.Skip(1).Where(c => c.classLevel == DB.CarClass.D).Select(c => "New car: " + c.name),
            fresh.Where(h => h.StartsWith("New car", StringComparison.Ordinal)));

        // A course with a time is no longer new; five D cars open the C class.
        new PlayerProgress(secure).StoreBest(tracks[0], 40f, 0, cars[0]);
        foreach (var car in cars.Where(c => c.classLevel == DB.CarClass.D).Take(5)) secure.SetInt(car.resourceName, 1);
        var later = Headlines();
        Assert.DoesNotContain("New course: " + tracks[0].name, later);
        Assert.Contains("New course: " + tracks[1].name, later);
        Assert.Contains("New car: " + cars.First(c => c.classLevel == DB.CarClass.C).name, later);
        Assert.DoesNotContain("New car: " + cars.First(c => c.classLevel == DB.CarClass.B).name, later);

        // Nothing new left: the open courses' best times to beat, still no locked course.
        new PlayerProgress(secure).StoreBest(tracks[1], 40f, 0, cars[0]);
        foreach (var car in cars) secure.SetInt(car.resourceName, 1);
        Assert.Equal([tracks[0].name, tracks[1].name], Headlines());
    }
}

/*
 * Launches the main scene on in-memory settings and checks what a new player's profile holds
 * afterwards. Launch builds the scene, ticks it and disposes of it; the services outlive it, so
 * calling it again with the same ones acts as a second start on the same profile.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Startup;

public class FirstLaunchTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Runs a launch; gives the keys of the first car and track of the scene's catalogue.</summary>
    private static (string FirstCar, string FirstTrack) Launch(PlatformServices services)
    {
        using var scene = GameBootstrap.CreateMainScene(services, Assets);
        var host = new SceneHost(scene);
        // 200 frames of 1/60 s, about 3.3 s of game time, give the start-up code time to write its
        // settings.
        for (int i = 0; i < 200; i++) host.Tick(1f / 60f);
        return (DB.kCarInfoList[0].resourceName, DB.kTrackInfoList[0].resourceName);
    }

    [Fact]
    public void A_fresh_profile_owns_the_first_car_and_track_and_a_second_launch_keeps_the_players_selection()
    {
        var services = PlatformServices.InMemory();
        var (firstCar, firstTrack) = Launch(services);
        var secure = services.SecureSettings;
        Assert.Equal(1, secure.GetInt(firstCar));
        Assert.Equal(1, secure.GetInt(firstTrack));
        Assert.True(secure.GetBool(StrDef.UPDATE_EXTREME));
        Assert.True(secure.GetBool(StrDef.UPDATE_2015_09_13));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, secure.GetInt(StrDef.MY_SELECT_CAR, -1));
        Assert.Equal(0, secure.GetInt(StrDef.MY_SELECT_TRACK, -1));
        Assert.Equal(0, secure.GetInt(StrDef.MY_COIN));
        Assert.Equal(1, secure.GetInt(StrDef.SETTING_MUSIC));
        Assert.Equal(1, secure.GetInt(StrDef.SETTING_SOUND));
        Assert.False(services.Settings.HasKey(StrDef.SETTING_QUALITYLEVEL));

        // 3 differs from the 0 a first launch stores, so a second reset would show.
        secure.SetInt(StrDef.MY_SELECT_CAR, 3);
        Launch(services);
        Assert.Equal(3, secure.GetInt(StrDef.MY_SELECT_CAR));
    }
}

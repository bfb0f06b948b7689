using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Platform;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Race.Startup;

public class MigrationTests
{
    // The migration reads the catalogue of the current scene; each test has a scene of its own.
    private static InMemorySettingsStore FreshStoreWithFixture(GameTestScene scene)
    {
        DB.Upload(scene.Scene.Resources);
        return new InMemorySettingsStore();
    }

    [Fact]
    public void Each_step_runs_once_resetting_the_car_and_opening_only_behind_a_star()
    {
        using var scene = new GameTestScene();
        var store = FreshStoreWithFixture(scene);
        store.SetInt("SelectCar", 7);
        store.SetInt("Fix34Mission", 1); // a star on position 34; none on 38
        PatchUpdate.Apply(store);

        Assert.Equal(0, store.GetInt("SelectCar"));
        Assert.Equal(1, store.GetInt("Fix35"));
        Assert.False(store.HasKey("Fix39"));
        Assert.True(store.GetBool("ExtremeUpdate"));
        Assert.True(store.GetBool("2015_09_13"));

        // A second launch leaves the player's choice and the tracks alone.
        store.SetInt("SelectCar", 3);
        store.SetInt("Fix38Mission", 2);
        PatchUpdate.Apply(store);
        Assert.Equal(3, store.GetInt("SelectCar"));
        Assert.False(store.HasKey("Fix39"));
    }

    [Fact]
    public void The_second_step_alone_runs_on_a_store_that_had_the_first()
    {
        using var scene = new GameTestScene();
        var store = FreshStoreWithFixture(scene);
        store.SetBool("ExtremeUpdate", true);
        store.SetInt("SelectCar", 5);
        store.SetInt("Fix38Mission", 3);
        store.SetInt("Fix34Mission", 1);
        PatchUpdate.Apply(store);
        Assert.Equal(0, store.GetInt("SelectCar"));
        Assert.Equal(1, store.GetInt("Fix39"));
        Assert.False(store.HasKey("Fix35")); // the first step did not run again
    }

    [Fact]
    public void A_short_catalogue_migrates_nothing_but_sets_the_flags()
    {
        using var scene = new GameTestScene();
        var store = new InMemorySettingsStore();
        PatchUpdate.Apply(store);
        Assert.True(store.GetBool("ExtremeUpdate") && store.GetBool("2015_09_13"));
    }
}

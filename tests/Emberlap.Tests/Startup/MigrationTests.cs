/*
 * Runs PatchUpdate.Apply on an in-memory settings store and checks the keys it leaves. Its two
 * steps have a flag each, ExtremeUpdate and 2015_09_13, and a set flag keeps that step from
 * running again. Stars and flags go into the store before Apply, since they decide what it opens.
 */
using Emberlap.Platform;
using Emberlap.Platform.Settings;

namespace Emberlap.Tests.Startup;

[Collection(CatalogueCollection.Name)]
public class MigrationTests
{
    /// <summary>
    /// Call before filling the store: it starts empty, so neither step counts as done.
    /// </summary>
    private static InMemorySettingsStore FreshStoreWithFixture()
    {
        DB.Clear();
        DB.Upload(new ResourceStore(GameTestScene.FixtureCatalogue));
        return new InMemorySettingsStore();
    }

    [Fact]
    public void Each_step_runs_once_resetting_the_car_and_opening_only_behind_a_star()
    {
        var store = FreshStoreWithFixture();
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
        // With stars now on 38, a repeated second step would open 39, so the missing Fix39 below
        // shows that it was skipped.
        store.SetInt("Fix38Mission", 2);
        PatchUpdate.Apply(store);
        Assert.Equal(3, store.GetInt("SelectCar"));
        Assert.False(store.HasKey("Fix39"));
    }

    [Fact]
    public void The_second_step_alone_runs_on_a_store_that_had_the_first()
    {
        var store = FreshStoreWithFixture();
        store.SetBool("ExtremeUpdate", true);
        store.SetInt("SelectCar", 5);
        store.SetInt("Fix38Mission", 3);
        // This star would open 35 if the first step ran, which gives the Fix35 check its meaning.
        store.SetInt("Fix34Mission", 1);
        PatchUpdate.Apply(store);
        Assert.Equal(0, store.GetInt("SelectCar"));
        Assert.Equal(1, store.GetInt("Fix39"));
        Assert.False(store.HasKey("Fix35")); // the first step did not run again
    }

    [Fact]
    public void A_short_catalogue_migrates_nothing_but_sets_the_flags()
    {
        // Nothing is uploaded after the clear, so Apply meets an empty catalogue.
        DB.Clear();
        var store = new InMemorySettingsStore();
        PatchUpdate.Apply(store);
        Assert.True(store.GetBool("ExtremeUpdate") && store.GetBool("2015_09_13"));
    }
}

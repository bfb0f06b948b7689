/*
 * Writes values of each supported type to a settings file, closes it, and reads them back through
 * a second store on the same file. Both stores share one log, which must end without warnings or
 * errors even though some reads ask for the wrong type.
 */
using Emberlap.Platform.Logging;
using Emberlap.Platform.Settings;

namespace Emberlap.Tests.Settings;

public class SqliteSettingsStoreTests
{
    [Fact]
    public void TypedValuesSurviveAReopenAndOtherTypesReadAsTheDefault()
    {
        using var profile = new TempProfile();
        var log = new MemoryLog();
        // The first store is disposed before the second opens, so the values below come from the
        // file and not from memory.
        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
        {
            store.SetInt("`MyCoin2015", -12345);
            store.SetFloat("TrackABestTime", 61.234f);
            store.SetFloat("nan", float.NaN);
            // Quotes and SQL text inside a value must come back unchanged and leave the other
            // settings intact.
            store.SetString("TrackABestCar", "Ümber \"car\" '; DROP TABLE settings; --");
            store.SetString("empty", "");
            store.SetBool("ExtremeUpdate", true);
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
        {
            Assert.Equal(-12345, store.GetInt("`MyCoin2015"));
            Assert.Equal(61.234f, store.GetFloat("TrackABestTime"));
            // NaN never equals itself under ==, hence the separate check.
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal("Ümber \"car\" '; DROP TABLE settings; --", store.GetString("TrackABestCar"));
            // A stored empty text counts as present, so the fallback is not used.
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "fallback"));
            Assert.True(store.GetBool("ExtremeUpdate"));

            // A value of another type, a deleted key and a key that differs only in case read as the default.
            Assert.Equal(7, store.GetInt("TrackABestTime", 7));
            Assert.Equal("d", store.GetString("`MyCoin2015", "d"));
            Assert.False(store.GetBool("TrackABestCar"));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(3, store.GetInt("gone", 3));
            Assert.Equal(-1, store.GetInt("`mycoin2015", -1));
        }
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

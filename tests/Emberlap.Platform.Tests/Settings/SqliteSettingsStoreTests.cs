/*
 * Exercises the plain settings store on a real file by writing in one opening and reading in the
 * next, so that values must come from disk rather than memory. The first test covers types,
 * awkward text and missing keys. The second makes SQLite refuse an update and separates what the
 * running store remembers from what the file holds.
 */
using Emberlap.Logging;
using Emberlap.Platform.Settings;

namespace Emberlap.Platform.Tests.Settings;

public class SqliteSettingsStoreTests
{
    [Fact]
    public void TypedValuesSurviveAReopenAndOtherTypesReadAsTheDefault()
    {
        using var profile = new TempProfile();
        var log = new MemoryLog();
        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
        {
            store.SetInt("`MyCoin2015", -12345);
            store.SetFloat("TrackABestTime", 61.234f);
            store.SetFloat("nan", float.NaN);
            // Quotes and SQL in the text would break a statement built by joining strings; the
            // value has to come back unchanged.
            store.SetString("TrackABestCar", "Ümber \"car\" '; DROP TABLE settings; --");
            store.SetString("empty", "");
            // Longer than the writer's first buffer, in bytes: it grows, and the text comes back whole.
            store.SetString("long " + new string('k', 300), string.Concat(Enumerable.Repeat("Ümber → ", 120)));
            store.SetBool("ExtremeUpdate", true);
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
        {
            Assert.Equal(-12345, store.GetInt("`MyCoin2015"));
            Assert.Equal(61.234f, store.GetFloat("TrackABestTime"));
            // NaN is unequal even to itself, so an equality check on the two values could not be
            // written with ==.
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal("Ümber \"car\" '; DROP TABLE settings; --", store.GetString("TrackABestCar"));
            // An empty string is a stored value: the key exists, and the read below returns ""
            // rather than the fallback.
            Assert.True(store.HasKey("empty"));
            // One repeat is 8 characters but 11 bytes in UTF-8, so the text is 960 characters and
            // 1320 bytes; sizing by characters would cut it short.
            Assert.Equal(string.Concat(Enumerable.Repeat("Ümber → ", 120)), store.GetString("long " + new string('k', 300)));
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
        // Reading with the wrong type or a missing key is ordinary use and must leave no warning
        // behind.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AWriteTheDiskRefusesIsLoggedAndKeptForThisRunOnly()
    {
        using var profile = new TempProfile();
        using (var store = SqliteSettingsStore.Open(profile.StoreFile, new MemoryLog()))
            store.SetInt("kept", 1);
        // A trigger in the file stands in for a full or failing disk.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={profile.StoreFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The trigger fires on updates only, which is why "kept" was stored beforehand: a
            // first insert would not reach it. RAISE passes its text on as the SQLite error, and
            // the log is searched for it below.
            command.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON settings BEGIN SELECT RAISE(ABORT, 'disk refused'); END";
            command.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
        {
            store.SetInt("kept", 2);
            // The refused write does not throw, and the running store answers with the new value.
            Assert.Equal(2, store.GetInt("kept"));
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains("\"kept\"", error);
            Assert.Contains("disk refused", error);
        }
        // A new store has only the file to go by, and there the 2 never replaced the 1.
        using (var store = SqliteSettingsStore.Open(profile.StoreFile, log))
            Assert.Equal(1, store.GetInt("kept"));
    }
}

/*
 * Runs one scenario over several kinds of damage to the settings file: fill a profile, close it,
 * spoil the file, and open it again. The store must then start empty but persistent, log a single
 * warning, and keep the spoilt bytes under a new name beside the fresh file. Damage makes the harm
 * on disk, while TempProfile supplies the folder and the stores. A third opening with the same log
 * shows that the replacement file holds its data and raises no further warning.
 */
using Emberlap.Logging;
using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Tests.Settings;

public class DamagedStoreTests
{
    /// <summary>
    /// Each name must have a case in Damage; the switch has no default, so an unknown one would
    /// leave the file intact and fail the test later.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "truncated", "corrupt-pages", "foreign-schema", "emptied", "dropped-table" };

    private static void Damage(string storeFile, string how)
    {
        SqliteConnection.ClearAllPools();
        switch (how)
        {
            case "garbage":
                var noise = new byte[10_000];
                // The fixed seed makes the noise the same in every run.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(storeFile, noise);
                // The log beside the database is spoilt too, so the test can check that it is
                // moved away with its file.
                File.WriteAllBytes(storeFile + "-wal", noise[..500]);
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(storeFile);
                // SQLite's header is 100 bytes long, so 50 bytes cut it in half.
                File.WriteAllBytes(storeFile, bytes[..50]);
                break;
            case "corrupt-pages":
                // Keeps the header (a real SQLite file) but scribbles over every page after the first.
                using (var stream = new FileStream(storeFile, FileMode.Open, FileAccess.ReadWrite))
                {
                    var pageSize = 4096;
                    // A step of 97 puts at least 42 wrong bytes into each full 4096-byte page,
                    // while page one stays readable.
                    for (long at = pageSize; at < stream.Length; at += 97)
                    {
                        stream.Position = at;
                        stream.WriteByte(0xA5);
                    }
                }
                break;
            case "emptied":
                File.WriteAllBytes(storeFile, []);
                break;
            case "dropped-table":
                using (var connection = new SqliteConnection($"Data Source={storeFile};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "DROP TABLE protected_settings";
                    command.ExecuteNonQuery();
                }
                break;
            case "foreign-schema":
                using (var connection = new SqliteConnection($"Data Source={storeFile};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // The table keeps its name but loses its expected columns, so checking only
                    // that it exists would not notice.
                    command.CommandText = "DROP TABLE settings; CREATE TABLE settings (name TEXT)";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string how)
    {
        using var profile = new TempProfile();
        using (var stores = profile.Open(new MemoryLog()))
        {
            // Some 20,000 characters of filler spread the data over several pages, giving
            // "corrupt-pages" something to hit beyond the first.
            for (int i = 0; i < 200; i++) stores.Plain.SetString("filler" + i, new string('x', 100));
            stores.Secure.SetInt("`MyCoin2015", 700);
        }
        Damage(profile.StoreFile, how);
        var damagedBytes = File.ReadAllBytes(profile.StoreFile);

        var log = new MemoryLog();
        using (var stores = profile.Open(log))
        {
            Assert.Equal(0, stores.Secure.GetInt("`MyCoin2015"));
            Assert.False(stores.Plain.HasKey("filler0"));
            // Tells a fresh file on disk from a fallback that lives in memory only; both would
            // pass the two checks above.
            Assert.True(stores.Database.IsPersistent);
            stores.Plain.SetInt("after", 1);
        }

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        var aside = Assert.Single(profile.Files(), f => f.StartsWith("settings.db.damaged-", StringComparison.Ordinal) && !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // The anchors allow eight digits, a hyphen and six digits, with no suffix after them.
        Assert.Matches(@"^settings\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Contains(profile.StoreFile, warning);
        Assert.Contains(Path.Combine(profile.Directory, aside), warning);
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(profile.Directory, aside)));
        if (how == "garbage") Assert.Contains(aside + "-wal", profile.Files());

        // The fresh store is a sound file of its own.
        using (var stores = profile.Open(log))
            Assert.Equal(1, stores.Plain.GetInt("after"));
        // The log is the one from the previous opening, so a count still at one means this opening
        // added no warning.
        Assert.Single(log.Messages(LogLevel.Warning));
    }
}

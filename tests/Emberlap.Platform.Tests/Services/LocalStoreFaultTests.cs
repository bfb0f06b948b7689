/*
 * Checks how the SQLite-backed games service and cloud database behave when their file goes bad
 * between two runs. The theory fills both stores, closes them, has Damage spoil one file, then
 * reopens only that store with a MemoryLog and looks at the log, the kept-aside copy and a new
 * write. The fact edits single rows over a raw connection and reads the remaining ones back. The
 * tests work inside the temporary folder in _root, which Dispose removes.
 */
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Tests.Services;

/// <summary>The games service's and the cloud ghosts' files in the profile when one is damaged.</summary>
public class LocalStoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each theory row a folder
    /// that no other row has touched.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "emberlap-stores-" + Guid.NewGuid().ToString("N"));

    public LocalStoreFaultTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // A file still held open must not turn a passed test into a failure, so an IOException
        // here only leaves the folder behind.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static void Damage(string file, string how)
    {
        // A disposed connection may stay open in the pool; clearing the pools releases the file
        // before its bytes are replaced.
        SqliteConnection.ClearAllPools();
        switch (how)
        {
            case "garbage":
                // The bytes run 0, 31, 62 and so on, wrapping at 256, so the file does not start
                // with SQLite's header text.
                File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "emptied":
                // SQLite takes a zero-length file for a valid empty database, so this case yields
                // no corruption error of its own.
                File.WriteAllBytes(file, []);
                break;
            default: // "drop TABLE": a table the file has always had is gone.
                using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // The table name is whatever follows the prefix: "drop achievements" gives
                    // "achievements".
                    command.CommandText = "DROP TABLE " + how["drop ".Length..];
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    public static TheoryData<string, string> Damages => new()
    {
        { LocalGamesService.DefaultFileName, "garbage" },
        { LocalGamesService.DefaultFileName, "emptied" },
        { LocalGamesService.DefaultFileName, "drop achievements" },
        { SqliteCloudDatabase.DefaultFileName, "garbage" },
        { SqliteCloudDatabase.DefaultFileName, "emptied" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_store_file_is_kept_aside_with_one_warning_and_a_fresh_one_takes_its_writes(string fileName, string how)
    {
        var file = Path.Combine(_root, fileName);
        using (var games = new LocalGamesService("me", Path.Combine(_root, LocalGamesService.DefaultFileName)))
        using (var cloud = new SqliteCloudDatabase(Path.Combine(_root, SqliteCloudDatabase.DefaultFileName)))
        {
            games.Authenticate(_ => { });
            games.ReportScore(20_000, "board", _ => { });
            games.ReportProgress("achievement", 100, null);
            await cloud.Root.Child("0").PushRawJsonValueAsync("{\"a\":1}");
        }
        Damage(file, how);
        // Taken after the damage and before the reopening, so the last assertion can compare the
        // kept copy byte for byte.
        var damaged = File.ReadAllBytes(file);

        var log = new MemoryLog();
        bool written = false;
        if (fileName == LocalGamesService.DefaultFileName)
        {
            using var games = new LocalGamesService("me", file, log);
            games.Authenticate(_ => { });
            // The 20,000 reported before the damage must be gone, which shows that the service
            // runs on a fresh file.
            Assert.Null(games.BestScore("board"));
            games.ReportScore(19_000, "board", ok => written = ok);
        }
        else
        {
            using var cloud = new SqliteCloudDatabase(file, log: log);
            Assert.Empty(await cloud.Root.Child("0").OrderByChild("timestamp").LimitToLast(10).GetValueAsync());
            await cloud.Root.Child("0").PushRawJsonValueAsync("{\"b\":2}");
            // The push hands back no success flag here; getting past the await without an
            // exception is the evidence.
            written = true;
        }

        Assert.True(written);
        // Counts lines of every level, so an extra information line would fail the test too.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // SQLite's side files may have been moved along under the same prefix; leaving them out
        // keeps the count to the database itself.
        var aside = Assert.Single(Directory.GetFiles(_root, fileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Contains($"{file} is damaged", warning.Message);
        Assert.Contains($"kept it as {aside}", warning.Message);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public async Task A_row_that_is_not_json_leaves_the_other_ghosts_of_its_track_readable()
    {
        var file = Path.Combine(_root, SqliteCloudDatabase.DefaultFileName);
        using (var cloud = new SqliteCloudDatabase(file))
        {
            for (int i = 0; i < 3; i++) await cloud.Root.Child("0").PushRawJsonValueAsync($"{{\"n\":{i}}}");
        }
        using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The row with the lowest path, the one holding n = 0, gets JSON that breaks off after
            // the colon, and a further row under "0" gets a two-byte blob instead of text.
            command.CommandText = "UPDATE nodes SET json = '{\"n\":' WHERE path = (SELECT min(path) FROM nodes); " +
                "INSERT INTO nodes VALUES ('0/zz', '0', 'zz', x'00ff')";
            command.ExecuteNonQuery();
        }

        using var again = new SqliteCloudDatabase(file);
        var ghosts = await again.Root.Child("0").OrderByChild("timestamp").LimitToLast(10).GetValueAsync();

        // Of n = 0, 1 and 2 the first was spoilt and the blob row is skipped, which leaves 1 and 2
        // in the order they were pushed.
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], ghosts.Select(g => g.RawJson));
    }
}

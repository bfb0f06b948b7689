/*
 * Runs the settings stores and the log on a small mounted disk that is made read-only or filled up
 * at a chosen moment. The settings tests first save known progress through a full session, then
 * spoil the disk before or after opening the stores, and check three things: what is readable,
 * what lasts only in memory, and how often the trouble is logged. The last test puts the log file
 * itself on the full disk.
 */
using Emberlap.Platform.Config;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Settings;

namespace Emberlap.Platform.Tests.Settings;

/// <summary>A profile on a real disk that is full, or mounted read-only, when the game starts.</summary>
public class UnwritableStoreTests
{
    private const string Coins = "`MyCoin2015";

    /// <summary>
    /// Opens and closes a whole session, so the values, the secret and the lock file are on disk
    /// before the disk changes.
    /// </summary>
    private static void WriteProgress(string profile)
    {
        using var session = ProfileServices.Open(profile, DeploymentConfig.Defaults(), logToStderr: false);
        session.Services.SecureSettings.SetInt(Coins, 9450);
        session.Services.Settings.SetInt("SelectTrack", 4);
    }

    /// <summary>
    /// The caller disposes only the database, which both stores share.
    /// </summary>
    private static (SettingsDatabase Database, SqliteSettingsStore Plain, ProtectedSettingsStore Secure) OpenStores(string profile, ILog log)
    {
        var database = SettingsDatabase.Open(Path.Combine(profile, SettingsDatabase.DefaultFileName), log);
        var secret = SettingsSecret.LoadOrCreate(Path.Combine(profile, SettingsSecret.DefaultFileName), log);
        return (database, new SqliteSettingsStore(database, log), new ProtectedSettingsStore(database, secret, log));
    }

    [TinyDiskFact]
    public void A_read_only_profile_reads_its_values_says_once_that_nothing_is_saved_and_plays_on_in_memory()
    {
        // Declared first and so disposed last, after whatever in the test still has files open on
        // it.
        using var disk = TinyDisk.Mount(2048);
        var profile = Path.Combine(disk.Path, "p");
        WriteProgress(profile);
        disk.MakeReadOnly();

        var log = new MemoryLog();
        var (database, plain, secure) = OpenStores(profile, log);
        using (database)
        {
            Assert.Equal((9450, 4), (secure.GetInt(Coins), plain.GetInt("SelectTrack")));
            // The new total of 12,100 has to be readable at once although it cannot reach the
            // file.
            secure.SetInt(Coins, 9450 + 2650);
            plain.SetInt("SelectTrack", 5);
            Assert.Equal(9450 + 2650, secure.GetInt(Coins));
            Assert.False(database.IsPersistent);
        }

        // One line for the opening and both writes together: the later changes must not log again.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("cannot write", line.Message);
        // The coins, the selection, and the player id the profile was given when it was first opened.
        Assert.Contains("read its 3 values, and changes in this run are kept in memory only", line.Message);

        // And the whole profile opens, its lock taken through the lock file an earlier run left there.
        using var session = ProfileServices.Open(profile, DeploymentConfig.Defaults(), logToStderr: false);
        // Back to 9450, because the 12,100 lived only in the memory of the stores closed above.
        Assert.Equal(9450, session.Services.SecureSettings.GetInt(Coins));
        // The first session is still open, so this shows that the lock excludes a second one even
        // on a read-only disk.
        Assert.Throws<ProfileInUseException>(() => ProfileServices.Open(profile, DeploymentConfig.Defaults(), logToStderr: false));
    }

    [TinyDiskFact]
    public void A_full_disk_at_start_reads_the_values_and_a_run_of_failed_saves_is_said_once()
    {
        using var disk = TinyDisk.Mount(2048);
        var profile = Path.Combine(disk.Path, "p");
        WriteProgress(profile);
        // Filled before the stores open, so opening itself must cope without free space.
        disk.Fill();

        var log = new MemoryLog();
        var (database, plain, secure) = OpenStores(profile, log);
        using (database)
        {
            Assert.Equal((9450, 4), (secure.GetInt(Coins), plain.GetInt("SelectTrack")));
            // Five writes from 9550 to 9950 fail one after another; memory keeps the last, and the
            // log below gets one error rather than five.
            for (int run = 1; run <= 5; run++) secure.SetInt(Coins, 9450 + run * 100);
            Assert.Equal(9950, secure.GetInt(Coins));
        }

        Assert.Single(log.Messages(LogLevel.Error));
        // Lack of space must not be taken for corruption, which would put a good file aside and
        // start empty.
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("damaged", StringComparison.Ordinal));
    }

    [TinyDiskFact]
    public void A_batch_the_full_disk_cannot_take_leaves_none_of_it_in_the_file_and_all_of_it_in_memory()
    {
        using var disk = TinyDisk.Mount(2048);
        var profile = Path.Combine(disk.Path, "p");
        WriteProgress(profile);

        var log = new MemoryLog();
        var (database, plain, secure) = OpenStores(profile, log);
        using (database)
        {
            // Filled only after opening, so the failure comes when the batch is saved and not at
            // the start.
            disk.Fill();
            // The batch is begun on the protected store, yet it also takes in the plain writes,
            // since both use one database.
            using (secure.Batch())
            {
                secure.SetInt(Coins, 9450 + 2650);
                // These 400,000 characters are far more than a full disk can take, so the small
                // coin change cannot be saved by itself.
                for (int i = 0; i < 100; i++) plain.SetString("filler" + i, new string('x', 4000));
            }
            // Leaving the batch did not throw, and memory holds its first write as well as its
            // last.
            Assert.Equal(9450 + 2650, secure.GetInt(Coins));
            Assert.True(plain.HasKey("filler99"));
        }
        // Space is given back before the reopen, so what is missing below is due to the failed
        // batch and not to a disk still full.
        disk.Free();

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("could not save a batch of settings", error);
        var (again, plainAgain, secureAgain) = OpenStores(profile, new MemoryLog());
        using (again)
        {
            // The coins were the first write of the batch; finding the old 9450 shows that no
            // early part of it was kept.
            Assert.Equal(9450, secureAgain.GetInt(Coins));
            Assert.False(plainAgain.HasKey("filler0"));
        }
    }

    [TinyDiskFact]
    public void The_log_on_a_full_disk_never_throws()
    {
        using var disk = TinyDisk.Mount(256);
        // Stands in for the error stream so the test can read what the log reports there.
        var stderr = new StringWriter();
        using var log = new ConsoleFileLog(Path.Combine(disk.Path, "emberlap.log"), toStderr: true, new LogFileOptions { Stderr = stderr });
        disk.Fill();

        // Each message is 58 characters, about 116,000 in all, so the log meets the full disk
        // again and again; an exception from any call fails the test.
        for (int i = 0; i < 2000; i++) log.Info("a line to a full disk " + Guid.NewGuid());

        Assert.False(log.FileWritable);
        // The system's reason may appear on one line only, however many writes failed.
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("No space left on device", StringComparison.Ordinal));
    }
}

/*
 * Checks what becomes of protected settings when a profile is already open, when its key file is
 * lost, replaced or damaged, and when one stored value is altered. The tests write values through
 * a ProfileSession, then reopen the profile and read what is left. A session must be disposed
 * before its files are changed or the profile is opened again, because a profile in use refuses a
 * second session. All files lie in a temp folder that Dispose deletes.
 */
using Emberlap.Platform.Config;
using System.Security.Cryptography;
using Emberlap.Desktop.Launch;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Settings;

namespace Emberlap.Desktop.Tests.Launch;

public class ProfileFaultTests : IDisposable
{
    /// <summary>
    /// The backquote is part of the key. The UPDATE statement in the tampering test spells the same
    /// key out, so the two must change together.
    /// </summary>
    private const string Coins = "`MyCoin2015";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "emberlap-fault-" + Guid.NewGuid().ToString("N"));

    private string Profile => Path.Combine(_root, "profile");

    public void Dispose()
    {
        // Releases the database files that pooled connections still hold, so that the folder can
        // be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static ProfileSession Open(string directory) => ProfileServices.Open(directory, DeploymentConfig.Defaults(), logToStderr: false);

    [Fact]
    public void A_second_copy_on_one_profile_exits_1_naming_the_process_that_holds_it_and_runs_once_it_is_free()
    {
        // The holder lives in the test's own process, so the refusal must work within one process
        // too, and the process id in the message is the test's own.
        using (var first = Open(Profile))
        {
            first.Services.SecureSettings.SetInt(Coins, 9450);
            var stderr = new StringWriter();

            int code = EmberlapCommand.Run(["--headless", "--profile", Profile, "--frames", "5"], new StringWriter(), stderr);

            Assert.Equal(1, code);
            var line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"emberlap: the profile {Profile} is in use by process {Environment.ProcessId} (", line);
            Assert.Throws<ProfileInUseException>(() => Open(Profile));
            // Neither refused attempt may disturb the session that holds the profile.
            Assert.Equal(9450, first.Services.SecureSettings.GetInt(Coins));
        }

        var again = new StringWriter();
        // This run must also let go of the profile when it ends, or the Open below would throw.
        Assert.True(EmberlapCommand.Run(["--headless", "--profile", Profile, "--frames", "5"], new StringWriter(), again) == 0, again.ToString());
        using var last = Open(Profile);
        Assert.Equal(9450, last.Services.SecureSettings.GetInt(Coins));
    }

    public static TheoryData<string, string> KeyFaults => new()
    {
        { "lost", "was missing and a new one was made" },
        { "replaced", "does not hold the key the values were stored with (it was replaced)" },
        { "damaged", "was damaged and a new one was made" },
    };

    [Theory]
    [MemberData(nameof(KeyFaults))]
    public void A_lost_or_replaced_key_keeps_the_old_store_aside_says_so_once_and_the_old_key_reads_it_again(string fault, string said)
    {
        var keyFile = Path.Combine(Profile, SettingsSecret.DefaultFileName);
        // Three values are stored, which is the count the log line must give further down.
        using (var session = Open(Profile))
        {
            session.Services.SecureSettings.SetInt(Coins, 9450);
            session.Services.SecureSettings.SetFloat("TRACK01_BEST", 41.5f);
            session.Services.SecureSettings.SetInt("TRACK01_STAR", 3);
        }
        // Taken after the session has closed and before the damage; the recovery at the end needs
        // these bytes.
        var oldKey = File.ReadAllBytes(keyFile);
        switch (fault)
        {
            case "lost": File.Delete(keyFile); break;
            // A random key of the right length looks well formed, so only the stored values can
            // show that it is the wrong one. The five-byte file below is reported as damaged
            // instead.
            case "replaced": File.WriteAllBytes(keyFile, RandomNumberGenerator.GetBytes(SettingsSecret.Length)); break;
            default: File.WriteAllBytes(keyFile, new byte[5]); break;
        }

        using (var session = Open(Profile))
        {
            Assert.Equal(0, session.Services.SecureSettings.GetInt(Coins));
            Assert.False(session.Services.SecureSettings.HasKey("TRACK01_STAR"));
            // If the store kept aside were still the live one, this 2650 would turn up in the
            // recovered copy in place of 9450.
            session.Services.SecureSettings.SetInt(Coins, 2650); // the game goes on and writes over them
        }

        var log = File.ReadAllLines(Path.Combine(Profile, ProfileServices.LogFileName));
        // Single holds the notice to one line in the whole log, even though three values were
        // lost.
        var line = Assert.Single(log, l => l.Contains("protected values read as absent; kept the store as", StringComparison.Ordinal));
        Assert.Contains($"the key file {keyFile} {said}, so 3 protected values", line);
        // A changed key must be told as one event, not as a failed check on the values.
        Assert.DoesNotContain(log, l => l.Contains("failed its integrity check", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(Profile, "settings.db.key-changed-*"));
        Assert.Contains(aside, line);

        // Recovery: the copy beside its old key is the player's progress as it was.
        var recovered = Path.Combine(_root, "recovered");
        Directory.CreateDirectory(recovered);
        File.Copy(aside, Path.Combine(recovered, SettingsDatabase.DefaultFileName));
        File.WriteAllBytes(Path.Combine(recovered, SettingsSecret.DefaultFileName), oldKey);
        using var back = Open(recovered);
        Assert.Equal((9450, 41.5f, 3), (back.Services.SecureSettings.GetInt(Coins), back.Services.SecureSettings.GetFloat("TRACK01_BEST"), back.Services.SecureSettings.GetInt("TRACK01_STAR")));
    }

    [Fact]
    public void One_tampered_value_among_good_ones_is_not_taken_for_a_new_key()
    {
        using (var session = Open(Profile))
        {
            session.Services.SecureSettings.SetInt(Coins, 9450);
            session.Services.SecureSettings.SetInt("TRACK01_STAR", 3);
        }
        // Goes round the settings code to change the value column alone. Without pooling, the file
        // is closed as soon as the connection is disposed.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Profile, SettingsDatabase.DefaultFileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE protected_settings SET value = 999999 WHERE key = '`MyCoin2015'";
            command.ExecuteNonQuery();
        }

        // The untouched value still reads with the present key, which shows the key is right and
        // only the altered row is bad; so no copy may be set aside.
        using (var session = Open(Profile)) Assert.Equal(3, session.Services.SecureSettings.GetInt("TRACK01_STAR"));

        Assert.Empty(Directory.GetFiles(Profile, "settings.db.key-changed-*"));
    }
}

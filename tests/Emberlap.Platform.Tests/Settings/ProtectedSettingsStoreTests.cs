/*
 * Covers the protected settings store: edited rows are refused, its keys are separate from the
 * plain store's, and its secret stays private. The tamper test writes through the stores, changes
 * rows with raw SQL while they are closed, and reopens to see what is still accepted. The other
 * tests go through ProfileServices, so they exercise the settings, the key file and the log as a
 * whole session sets them up.
 */
using Emberlap.Platform.Config;
using Emberlap.Logging;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Tests.Settings;

public class ProtectedSettingsStoreTests
{
    /// <summary>
    /// A fragment of the store's log message; rewording that message makes the counts below come
    /// out as zero.
    /// </summary>
    private const string TamperWarning = "failed its integrity check";

    private static void EditStoreFile(string storeFile, string sql)
    {
        // Pooled connections are dropped first and this one is unpooled, so nothing holds the file
        // once the method returns.
        SqliteConnection.ClearAllPools();
        using var connection = new SqliteConnection($"Data Source={storeFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Exactly one row must change. A statement that matched nothing would leave the file
        // untouched, and the test would then blame the store.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// The cases alter in turn the value alone, the type with the value, the code itself, and the
    /// key a valid row is filed under. The last one would turn 500 coins into 999999 if the code
    /// did not cover the key.
    /// </summary>
    [Theory]
    [InlineData("UPDATE protected_settings SET value = 999999 WHERE key = '`MyCoin2015'")]
    [InlineData("UPDATE protected_settings SET type = 2, value = 5.0 WHERE key = '`MyCoin2015'")]
    [InlineData("UPDATE protected_settings SET mac = zeroblob(32) WHERE key = '`MyCoin2015'")]
    [InlineData("UPDATE protected_settings SET key = '`MyCoin2015' WHERE key = 'TrackACoinCopy'")]
    public void ATamperedValueReadsAsAbsentWithOneWarningPerKey(string tamper)
    {
        using var profile = new TempProfile();
        using (var stores = profile.Open(new MemoryLog()))
        {
            stores.Secure.SetInt("`MyCoin2015", 500);
            stores.Secure.SetInt("TrackACoinCopy", 999999);
            stores.Secure.SetInt("SelectTrack", 4);
        }
        // A row moved onto another key carries a code made for the old key; the original goes first.
        if (tamper.Contains("SET key")) EditStoreFile(profile.StoreFile, "DELETE FROM protected_settings WHERE key = '`MyCoin2015'");
        EditStoreFile(profile.StoreFile, tamper);

        var log = new MemoryLog();
        using (var stores = profile.Open(log))
        {
            Assert.Equal(0, stores.Secure.GetInt("`MyCoin2015"));
            // The repeated read and the HasKey call meet the same bad row again; the count below
            // shows they add no second warning.
            Assert.Equal(0, stores.Secure.GetInt("`MyCoin2015"));
            Assert.False(stores.Secure.HasKey("`MyCoin2015"));
            // Rejection is per row: a neighbour that was not edited keeps its value.
            Assert.Equal(4, stores.Secure.GetInt("SelectTrack"));
            Assert.Equal(1, log.Count(TamperWarning));
            Assert.Contains("`MyCoin2015", log.Messages(LogLevel.Warning).Single());

            // Writing the key again makes it trusted, in this run and the next.
            stores.Secure.SetInt("`MyCoin2015", 10);
            Assert.Equal(10, stores.Secure.GetInt("`MyCoin2015"));
        }
        using (var stores = profile.Open(log))
            Assert.Equal(10, stores.Secure.GetInt("`MyCoin2015"));
        // This log has seen both openings, so a count of one also shows that the rewritten row
        // passed its check after the reopen.
        Assert.Equal(1, log.Count(TamperWarning));
    }

    [Fact]
    public void PlainAndProtectedValuesOfOneKeyAreIndependent()
    {
        using var profile = new TempProfile();
        using (var session = ProfileServices.Open(profile.Directory, DeploymentConfig.Defaults(), logToStderr: false))
        {
            session.Services.SecureSettings.SetInt("SelectCar", 3);
            session.Services.Settings.SetInt("SelectCar", 17);
            // Deleting in the plain store comes before writing the protected value; the key must
            // then exist on one side only after the reopen.
            session.Services.Settings.DeleteKey("MissingOnlyInPlain");
            session.Services.SecureSettings.SetInt("MissingOnlyInPlain", 1);
        }
        using (var session = ProfileServices.Open(profile.Directory, DeploymentConfig.Defaults(), logToStderr: false))
        {
            Assert.Equal(3, session.Services.SecureSettings.GetInt("SelectCar"));
            Assert.Equal(17, session.Services.Settings.GetInt("SelectCar"));
            Assert.False(session.Services.Settings.HasKey("MissingOnlyInPlain"));
            // Now the opposite order: both values exist, and removing the plain one must leave the
            // protected 3 alone.
            session.Services.Settings.DeleteKey("SelectCar");
            Assert.Equal(3, session.Services.SecureSettings.GetInt("SelectCar"));
        }
    }

    [Fact]
    public void TheSecretIsOwnerOnlyAndNeverLogged()
    {
        using var profile = new TempProfile();
        using (var session = ProfileServices.Open(profile.Directory, DeploymentConfig.Defaults(), logToStderr: false))
            session.Services.SecureSettings.SetString("k", "v");
        var keyFile = Path.Combine(profile.Directory, "settings.key");
        var secret = File.ReadAllBytes(keyFile);
        Assert.Equal(32, secret.Length);
        // Unix permission bits cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Read after the session is disposed, so the log covers opening, writing and closing.
        var logText = File.ReadAllText(Path.Combine(profile.Directory, "emberlap.log"));
        // Hexadecimal may be printed in either case, so case is ignored here; in Base64 it carries
        // meaning, so the next check is exact.
        Assert.DoesNotContain(Convert.ToHexString(secret), logText, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(secret), logText);
    }
}

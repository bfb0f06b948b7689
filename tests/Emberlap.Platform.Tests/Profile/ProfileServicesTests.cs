using Emberlap.Platform.Config;
using Emberlap.Logging;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Services;
using Emberlap.Platform.Settings;
using Emberlap.Platform.Tests.Settings;

namespace Emberlap.Platform.Tests.Profile;

public class ProfileServicesTests
{
    [Fact]
    public void OpeningAProfileCreatesItsFolderAndWiresEveryServiceToIt()
    {
        using var profile = new TempProfile();
        var directory = Path.Combine(profile.Directory, "nested", "player");
        var config = DeploymentConfig.Defaults();
        using (var session = ProfileServices.Open(directory, config, logToStderr: false))
        {
            var services = session.Services;
            Assert.Equal(directory, services.ProfileDirectory);
            Assert.Same(config, services.Config);
            Assert.IsType<SqliteSettingsStore>(services.Settings);
            Assert.IsType<ProtectedSettingsStore>(services.SecureSettings);
            Assert.IsType<DesktopPlatformApp>(services.App);
            services.Log.Info("hello from the profile");
            services.Analytics.LogEvent("app_open");
            services.SecureSettings.SetInt("SelectTrack", 2);
        }
        var logLines = File.ReadAllLines(Path.Combine(directory, "emberlap.log"));
        Assert.EndsWith("[info] " + ProfileServices.StartLine(), logLines[0]);
        Assert.StartsWith("emberlap " + Emberlap.Platform.ProductVersion.Text + " (", ProfileServices.StartLine());
        Assert.Contains(logLines, line => line.EndsWith("hello from the profile", StringComparison.Ordinal));
        Assert.Contains("app_open", File.ReadAllText(Path.Combine(directory, "analytics.jsonl")));
        using (var session = ProfileServices.Open(directory, config, logToStderr: false))
            Assert.Equal(2, session.Services.SecureSettings.GetInt("SelectTrack"));
    }

    [Fact]
    public async Task WritersOnSeveralThreadsAllLand()
    {
        using var profile = new TempProfile();
        var log = new MemoryLog();
        using (var stores = profile.Open(log))
        {
            var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < 50; i++)
                {
                    stores.Plain.SetInt($"t{t}", i);
                    stores.Secure.SetString($"t{t}", "v" + i);
                    Assert.Equal(i, stores.Plain.GetInt($"t{t}"));
                }
            })).ToArray();
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
        }
        using (var stores = profile.Open(log))
        {
            for (int t = 0; t < 4; t++)
            {
                Assert.Equal(49, stores.Plain.GetInt($"t{t}"));
                Assert.Equal("v49", stores.Secure.GetString($"t{t}"));
            }
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ADamagedKeyFileIsReplacedAndOldProtectedValuesReadAsAbsent()
    {
        using var profile = new TempProfile();
        using (var stores = profile.Open(new MemoryLog()))
            stores.Secure.SetInt("`MyCoin2015", 40);
        var keyFile = Path.Combine(profile.Directory, SettingsSecret.DefaultFileName);
        File.WriteAllBytes(keyFile, new byte[5]);

        var log = new MemoryLog();
        using (var stores = profile.Open(log))
        {
            Assert.Equal(0, stores.Secure.GetInt("`MyCoin2015"));
            stores.Secure.SetInt("`MyCoin2015", 41);
        }
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        Assert.Contains(profile.Files(), f => f.StartsWith("settings.key.damaged-", StringComparison.Ordinal));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count()); // the key file, then the value it no longer vouches for
        using (var stores = profile.Open(log))
            Assert.Equal(41, stores.Secure.GetInt("`MyCoin2015"));
    }
}

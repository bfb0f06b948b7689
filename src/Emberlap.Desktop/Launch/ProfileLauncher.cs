using Emberlap.Platform.Settings;

namespace Emberlap.Desktop.Launch;

/// <summary>Where the launch's services come from. Everything profile-specific passes through here.</summary>
public static class ProfileLauncher
{
    /// <summary>The user data folder: $XDG_DATA_HOME/emberlap, else ~/.local/share/emberlap.</summary>
    public static string DefaultProfileDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "emberlap");
    }

    public static OpenProfile Open(string profileDirectory, DeploymentConfig config, bool logToStderr)
    {
        Directory.CreateDirectory(profileDirectory);
        var log = new ConsoleFileLog(Path.Combine(profileDirectory, "emberlap.log"), logToStderr);
        var services = new PlatformServices
        {
            Log = log,
            Settings = new InMemorySettingsStore(),
            SecureSettings = new InMemorySettingsStore(),
            Analytics = new LocalAnalyticsService(null),
            App = new DesktopPlatformApp(),
            Config = config,
            ProfileDirectory = profileDirectory,
        };
        return new OpenProfile(services, log);
    }
}

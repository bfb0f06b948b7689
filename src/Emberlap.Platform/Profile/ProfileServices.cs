using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.Settings;

namespace Emberlap.Platform.Profile;

/// <summary>
/// Builds the platform services over a profile folder: the log (emberlap.log), the settings file
/// (settings.db with its key file settings.key; plain and protected stores), local analytics
/// (analytics.jsonl), the games service (games.db), the cloud database (cloud.db, or the REST one that
/// "CloudDatabaseUrl" names), the desktop platform app and the deployment config. One process at a time
/// has a profile open (see <see cref="ProfileLock"/>).
/// </summary>
public static class ProfileServices
{
    public const string LogFileName = "emberlap.log";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Opens the profile, creating the folder when needed. A damaged store file does not stop it
    /// (it is set aside and that store starts empty); a folder that cannot be created throws an
    /// <see cref="IOException"/> naming it, and a profile another process has open throws a
    /// <see cref="ProfileInUseException"/> naming that process.</summary>
    public static ProfileSession Open(string profileDirectory, DeploymentConfig config, bool logToStderr = true, Action<string>? openUrl = null)
    {
        ArgumentNullException.ThrowIfNull(profileDirectory);
        ArgumentNullException.ThrowIfNull(config);
        var directory = Path.GetFullPath(profileDirectory);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"profile folder {directory} cannot be created: {e.Message}", e);
        }

        // Taken before anything of the profile is touched: a second copy leaves even the log alone.
        var profileLock = ProfileLock.Acquire(directory);
        var log = new ConsoleFileLog(Path.Combine(directory, LogFileName), logToStderr);
        // Each launch's lines begin with what is running, so a log sent in with a report names its build.
        log.Info(StartLine());
        if (!profileLock.Held)
            log.Warning($"profile: cannot make the lock file in {directory} ({profileLock.Problem}); another copy of the game on this profile would not be stopped");
        SettingsDatabase? database = null;
        try
        {
            database = SettingsDatabase.Open(Path.Combine(directory, SettingsDatabase.DefaultFileName), log);
            var keyFile = Path.Combine(directory, SettingsSecret.DefaultFileName);
            var secret = SettingsSecret.LoadOrCreate(keyFile, log, out var origin);
            var secure = new ProtectedSettingsStore(database, secret, log);
            SettingsKeyCheck.KeepAsideIfKeyChanged(database, secure, keyFile, origin, log);
            var analytics = new LocalAnalyticsService(Path.Combine(directory, AnalyticsFileName));
            var services = new PlatformServices
            {
                Log = log,
                Settings = new SqliteSettingsStore(database, log),
                SecureSettings = secure,
                Analytics = analytics,
                App = new DesktopPlatformApp(openUrl),
                Config = config,
                ProfileDirectory = directory,
            };
            // Damaged files are set aside and unwritable ones read into memory, each with its line, as the settings are.
            string player = LocalGamesService.ProfilePlayerId(services.Settings);
            var games = new LocalGamesService(player, Path.Combine(directory, LocalGamesService.DefaultFileName), log);
            services.Extra.Add<IGamesService>(games);
            var cloud = CloudDatabases.FromConfig(config, directory, log);
            services.Extra.Add(cloud);
            // The cloud store closes first: its writes under way end before anything else goes.
            return new ProfileSession(services, database, log, profileLock, cloud as IDisposable, games, analytics);
        }
        catch
        {
            database?.Dispose();
            log.Dispose();
            profileLock.Dispose();
            throw;
        }
    }

    /// <summary>The first line a launch logs: "emberlap 1.0.0 (linux-x64, .NET 10.0.1)".</summary>
    public static string StartLine() =>
        $"{ProductVersion.NameAndVersion} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>$XDG_DATA_HOME/emberlap, else ~/.local/share/emberlap.</summary>
    public static string DefaultProfileDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "emberlap");
    }
}

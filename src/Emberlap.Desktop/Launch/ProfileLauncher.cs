using Emberlap.Platform.Profile;

namespace Emberlap.Desktop.Launch;

/// <summary>Where the launch's services come from. Everything profile-specific passes through here.</summary>
public static class ProfileLauncher
{
    public static string DefaultProfileDirectory() => ProfileServices.DefaultProfileDirectory();

    /// <param name="openUrl">Opens a web page for the game; null keeps requests on record only (headless runs).</param>
    public static OpenProfile Open(string profileDirectory, DeploymentConfig config, bool logToStderr, Action<string>? openUrl = null)
    {
        var session = ProfileServices.Open(profileDirectory, config, logToStderr, openUrl);
        return new OpenProfile(session.Services, session);
    }
}

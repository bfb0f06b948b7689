namespace Emberlap.Platform.Hosting;

/// <summary>How a host learns that the game asked to quit (the platform services' Quit).</summary>
public static class HostQuit
{
    public static bool IsRequested(Scene scene) => scene.Services.App is DesktopPlatformApp { QuitRequested: true };
}

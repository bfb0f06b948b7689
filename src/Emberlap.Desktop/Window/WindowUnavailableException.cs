namespace Emberlap.Desktop.Window;

/// <summary>No window can be opened here (no display); the message says what to do instead.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message)
{
    /// <summary>
    /// The reason no window can open, checked before raylib is asked: raylib's platform start-up does
    /// not survive a missing display on Linux.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : "no display to open the window on (DISPLAY is not set); run under xvfb-run, or use --headless";
    }
}

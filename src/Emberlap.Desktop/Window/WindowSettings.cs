using Emberlap.Desktop.CommandLine;

namespace Emberlap.Desktop.Window;

/// <summary>How the window opens: its wanted size (fitted to the monitor) and title.</summary>
public sealed record WindowSettings(int Width, int Height, string Title = "Emberlap")
{
    public static WindowSettings From(CommandLineOptions options) =>
        options.WindowSize is { } size ? new(size.Width, size.Height) : new(WindowSizing.DefaultWidth, WindowSizing.DefaultHeight);
}

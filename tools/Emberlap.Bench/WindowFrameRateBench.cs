using Emberlap.Platform.Config;
using System.Globalization;
using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Launch;
using Emberlap.Desktop.Window;
using Emberlap.Logging;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// The window's frame rate at each quality level (1 low … 3 high, the outline effect on at 3): the title
/// and the start of an autopilot race in a 540 × 960 window, one fresh profile per level, no frame cap
/// beyond the game's own. Needs a display (run it under xvfb-run on a machine without one); the figure
/// under software rendering is what this machine's CPU can draw.
/// </summary>
public sealed class WindowFrameRateBench : IBenchmark
{
    private const int Frames = 900;

    public string Name => "window";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var log = new MemoryLog();
        WindowHost window;
        try
        {
            window = new WindowHost(new WindowSettings(540, 960), log, new Emberlap.Platform.Settings.InMemorySettingsStore());
        }
        catch (WindowUnavailableException e)
        {
            output.WriteLine($"window: skipped, {e.Message}");
            return;
        }
        using (window)
        {
            foreach (int level in new[] { 1, 2, 3 })
            {
                var folder = Path.Combine(Path.GetTempPath(), "emberlap-bench-" + Guid.NewGuid().ToString("N"));
                try
                {
                    using var profile = ProfileLauncher.Open(folder, DeploymentConfig.Defaults(), logToStderr: false);
                    profile.Services.Settings.SetInt("QUALITYLEVEL", level);
                    var options = new CommandLineOptions { Autopilot = true, Runs = 1 };
                    using var scene = MainSceneFactory.Create(profile.Services, assets, options, TextWriter.Null);
                    var outcome = window.Run(scene, Frames, screenshot: null);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{{\"bench\":\"window\",\"qualityLevel\":{level},\"outline\":{(scene.Render.OutlineEffect ? "true" : "false")},\"frames\":{outcome.Frames},\"fps\":{outcome.FramesPerSecond:0.0}}}"));
                }
                finally
                {
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                }
            }
        }
    }
}

using System.Xml;
using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Window;
using Emberlap.Platform.Hosting;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// The emberlap command: parses the arguments, opens the profile, builds the scene and runs it headless
/// or in a window. Exit codes: 0 success, 1 a resource is missing or malformed, 2 bad arguments.
/// </summary>
public static class EmberlapCommand
{
    public const int ExitOk = 0;
    public const int ExitResourceError = 1;
    public const int ExitBadArguments = 2;

    /// <param name="assetRoot">The game's asset folder; by default the one next to the executable.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default, string? assetRoot = null)
    {
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine(parsed.Error);
            return ExitBadArguments;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(CommandLineParser.Usage());
            return ExitOk;
        }

        DeploymentConfig config;
        var configFile = DeploymentConfig.DefaultFile();
        try
        {
            config = DeploymentConfig.Load(configFile, EnvironmentVariables(), options.Config, warning => stderr.WriteLine("[warning] " + warning));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: the config file {configFile} cannot be read: {e.Message}");
            return ExitResourceError;
        }
        var profileDirectory = options.ProfileDirectory ?? ProfileLauncher.DefaultProfileDirectory();
        assetRoot ??= MainSceneFactory.DefaultAssetRoot();

        OpenProfile? profile = null;
        // A headless run never leaves the process: the game's web links stay on record only.
        var openUrl = options.Headless ? null : SystemBrowser.Opener(() => profile?.Services.Log);
        try
        {
            profile = ProfileLauncher.Open(profileDirectory, config, logToStderr: true, openUrl);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: cannot open the profile folder {profileDirectory}: {e.Message}");
            return ExitResourceError;
        }

        using (profile)
        {
            try
            {
                if (options.Bench) return RunBench(profile.Services, options, assetRoot, stdout);
                return options.Headless ? RunHeadless(profile.Services, options, assetRoot, stdout, cancel) : RunWindow(profile.Services, options, assetRoot, stdout, stderr, cancel);
            }
            catch (WindowUnavailableException e)
            {
                stderr.WriteLine("emberlap: " + e.Message);
                return ExitResourceError;
            }
            catch (Exception e) when (IsResourceError(e))
            {
                // One line that names the file and the element; a stack trace would only bury it.
                stderr.WriteLine("emberlap: " + e.Message.ReplaceLineEndings(" "));
                return ExitResourceError;
            }
        }
    }

    private static int RunHeadless(PlatformServices services, CommandLineOptions options, string assetRoot, TextWriter stdout, CancellationToken cancel)
    {
        using var scene = MainSceneFactory.Create(services, assetRoot, options, stdout);
        new HeadlessHost(scene).Run(options.FrameLimit, cancel);
        return ExitOk;
    }

    /// <summary>Drives benchmarked autopilot races headless and prints their figures as one JSON line.</summary>
    private static int RunBench(PlatformServices services, CommandLineOptions options, string assetRoot, TextWriter stdout)
    {
        stdout.WriteLine(RaceBenchmark.Run(services, assetRoot, options.Track ?? 0, options.Car ?? 0).ToJson());
        return ExitOk;
    }

    private static int RunWindow(PlatformServices services, CommandLineOptions options, string assetRoot, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        // Only a run at real speed can tell a tampered clock from its own pace; headless runs go faster on purpose.
        services.Extra.Add(new SpeedChangeDetector());
        using var window = new WindowHost(WindowSettings.From(options), services.Log);
        using var scene = MainSceneFactory.Create(services, assetRoot, options, stdout);
        var outcome = window.Run(scene, options.FrameLimit, options.Screenshot, cancel);
        if (outcome.ScreenshotError != null)
        {
            stderr.WriteLine("emberlap: " + outcome.ScreenshotError);
            return ExitResourceError;
        }
        return ExitOk;
    }

    /// <summary>Failures that mean a file of the game is missing or malformed rather than a fault in the program.</summary>
    private static bool IsResourceError(Exception e) => e is CatalogueException or FileNotFoundException or DirectoryNotFoundException or InvalidDataException or XmlException;

    private static Dictionary<string, string> EnvironmentVariables()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && key.StartsWith("EMBERLAP_", StringComparison.Ordinal) && entry.Value is string value) result[key] = value;
        }
        return result;
    }
}

using System.Xml;
using Emberlap.Desktop.Audio;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Screens.Panels;
using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Input;
using Emberlap.Desktop.Rendering.Capture;
using Emberlap.Desktop.Window;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.Profile;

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
        if (GhostCommands.TryRun(args, stdout, stderr, assetRoot) is { } ghostExit) return ghostExit;
        if (CourseCommands.TryRun(args, stdout, stderr, assetRoot) is { } courseExit) return courseExit;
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
        if (options.Version)
        {
            stdout.WriteLine(Platform.ProductVersion.NameAndVersion);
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
        // A playback replays someone's session: it starts from a fresh profile unless told otherwise, and
        // leaves the player's own untouched.
        string? throwawayProfile = options.PlayInput != null && options.ProfileDirectory == null
            ? Path.Combine(Path.GetTempPath(), "emberlap-playback-" + Guid.NewGuid().ToString("N")) : null;
        var profileDirectory = options.ProfileDirectory ?? throwawayProfile ?? ProfileLauncher.DefaultProfileDirectory();
        assetRoot ??= MainSceneFactory.DefaultAssetRoot();
        if (CatalogueRange.Check(options, assetRoot) is { } outOfRange)
        {
            stderr.WriteLine(outOfRange);
            return ExitBadArguments;
        }

        OpenProfile? profile = null;
        // A headless run never leaves the process: the game's web links stay on record only.
        var openUrl = options.Headless ? null : SystemBrowser.Opener(() => profile?.Services.Log);
        try
        {
            profile = ProfileLauncher.Open(profileDirectory, config, logToStderr: true, openUrl);
        }
        catch (ProfileInUseException e)
        {
            stderr.WriteLine("emberlap: " + e.Message);
            return ExitResourceError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: cannot open the profile folder {profileDirectory}: {e.Message}");
            return ExitResourceError;
        }

        using var removeThrowaway = new DeleteFolderOnDispose(throwawayProfile);
        using (profile)
        {
            try
            {
                if (options.Quality is { } quality) profile.Services.Settings.SetInt(StrDef.SETTING_QUALITYLEVEL, quality);
                if (!LaunchCourses.Resolve(options, profile.Services, assetRoot, stderr)) return ExitResourceError;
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
        // Read before the scene is built, so a bad file stops the launch before it starts.
        var timeline = options.PlayInput == null ? null : InputTimeline.Read(options.PlayInput);
        using var scene = MainSceneFactory.Create(services, assetRoot, options, stdout);
        var host = new HeadlessHost(scene);
        var runs = new RunEndLog(services.Log);
        host.AfterFrame = runs.Follow;
        int? frames = options.FrameLimit;
        if (timeline != null)
        {
            new TimelinePlayback(timeline).Attach(host);
            frames = Math.Min(frames ?? int.MaxValue, timeline.Count);
            services.Log.Info($"input: playing {timeline.Count} recorded frames from {Path.GetFullPath(options.PlayInput!)}");
        }
        host.Run(frames, cancel);
        return ExitOk;
    }

    /// <summary>
    /// Drives the launch's autopilot races headless on the asked track (the first when none is asked), single or
    /// online, counts every frame and prints the figures, each beside its budget, as one JSON line. The bench
    /// tool (tools/Emberlap.Bench race) launches it on every track.
    /// </summary>
    private static int RunBench(PlatformServices services, CommandLineOptions options, string assetRoot, TextWriter stdout)
    {
        var result = RaceBenchmark.Run(services, assetRoot, options.Track ?? 0, options.Car ?? 0, options.Runs ?? RaceBenchmark.DEFAULT_RACES, options.Online);
        stdout.WriteLine(result.ToJson());
        return ExitOk;
    }

    private static int RunWindow(PlatformServices services, CommandLineOptions options, string assetRoot, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        // Only a run at real speed can tell a tampered clock from its own pace; headless runs go faster on purpose.
        services.Extra.Add(new SpeedChangeDetector());
        // Without a display there is nothing to build for: the one line saying so is all the launch prints.
        if (WindowUnavailableException.DisplayProblem() is { } problem) throw new WindowUnavailableException(problem);
        // The scene is built on a worker while the window and the audio device open: neither needs the
        // other, and one after the other they were most of the wait for the first frame. The scene is only
        // ticked on this thread.
        var building = Task.Run(() => MainSceneFactory.Create(services, assetRoot, options, stdout));
        bool sceneTaken = false;
        try
        {
            using var window = new WindowHost(WindowSettings.From(options), services.Log, services.Settings);
            using var audio = AudioPlayer.Open(services.Log);
            window.AfterTick = audio.Follow;
            sceneTaken = true;
            using var scene = building.GetAwaiter().GetResult();
            using var recorder = options.RecordInput == null ? null : OpenRecorder(options.RecordInput, stderr);
            if (options.RecordInput != null && recorder == null) return ExitResourceError;
            window.Recorder = recorder;
            // A driven run is not the player's: a window losing focus must not pause it.
            window.ReportFocus = !options.Autopilot;
            window.Uncapped = options.Uncapped;
            window.GlyphAtlas = !options.CopyGlyphs;
            window.RaylibMeshes = options.RaylibMeshes;
            var runs = new RunEndLog(services.Log);
            window.AfterTick = runs.Follow + window.AfterTick;
            window.Racing = _ => StagePlayManager.Existing is { kIsPlay: true };
            // A ghost file dropped on the window is raced from the next run on; a course description (.txt) is taken in and raced.
            window.FileDropped = (scene, path) =>
            {
                if (path.EndsWith(CourseShelf.EXTENSION, StringComparison.OrdinalIgnoreCase)) scene.FindObjectOfType<CoursesPannel>(includeInactive: true)?.Import(path);
                else scene.FindObjectOfType<FileGhostRacer>()?.Race(path);
            };
            window.Capture = options.CaptureFrames == null ? null : new FrameCapture(options.CaptureFrames, services.Log);
            var outcome = window.Run(scene, options.FrameLimit, options.Screenshot, cancel);
            window.Capture?.Write();
            if (outcome.ScreenshotError != null)
            {
                stderr.WriteLine("emberlap: " + outcome.ScreenshotError);
                return ExitResourceError;
            }
            return ExitOk;
        }
        finally
        {
            // A window or an audio device that failed to open leaves the scene built beside it to shut down.
            if (!sceneTaken) DisposeWhenBuilt(building);
        }
    }

    /// <summary>A launch that fails before its scene runs still shuts the scene built beside it down; the launch's own failure is the one reported, not a failed build's.</summary>
    private static void DisposeWhenBuilt(Task<Scene> building)
    {
        try
        {
            building.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (IsResourceError(e))
        {
        }
    }

    private static InputTimeline.Writer? OpenRecorder(string file, TextWriter stderr)
    {
        try
        {
            return new InputTimeline.Writer(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: cannot write the input timeline {Path.GetFullPath(file)}: {e.Message}");
            return null;
        }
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

    private sealed class DeleteFolderOnDispose(string? folder) : IDisposable
    {
        public void Dispose()
        {
            if (folder == null) return;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind is no failure of the run.
            }
        }
    }
}

using System.Globalization;
using Emberlap.Desktop.CommandLine;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// The ghost-file commands: <c>emberlap verify FILE</c> drives a ghost file's run again headless and exits 0
/// only when it reproduces its lap (1 when it does not, or the file is refused; 2 on bad arguments), and
/// <c>emberlap --export-ghost TRACK FILE [--profile DIR]</c> writes the profile's best run of a track.
/// </summary>
public static class GhostCommands
{
    public const string VERIFY = "verify";
    public const string EXPORT = "--export-ghost";

    public static readonly string[] UsageLines =
    [
        "  emberlap verify FILE [--json]               drive a ghost file's run again; exit 0 only when it reproduces its lap",
        "  emberlap --export-ghost TRACK FILE [--profile DIR]  write the best run of track TRACK as a ghost file",
    ];

    /// <summary>Runs a ghost command; null when the arguments ask for none.</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? assetRoot)
    {
        if (args.Count > 0 && args[0] == VERIFY) return Verify(args, stdout, stderr, assetRoot ?? MainSceneFactory.DefaultAssetRoot());
        if (args.Contains(EXPORT)) return Export(args, stdout, stderr, assetRoot ?? MainSceneFactory.DefaultAssetRoot());
        return null;
    }

    private static int Verify(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string assetRoot)
    {
        bool json = args.Count == 3 && args[2] == "--json";
        if ((args.Count != 2 && !json) || args[1].StartsWith("--", StringComparison.Ordinal))
        {
            stderr.WriteLine("emberlap: verify needs one ghost file: emberlap verify FILE [--json]");
            return EmberlapCommand.ExitBadArguments;
        }
        using var catalogue = OpenCatalogue(assetRoot, stderr, out int failed);
        if (catalogue == null) return failed;
        GhostFile file;
        try
        {
            file = GhostFile.Load(args[1]);
        }
        catch (GhostFileException e)
        {
            stdout.WriteLine(json ? VerdictJson(false, -1, -1, 0, "rejected: " + e.Message) : "rejected: " + e.Message);
            return EmberlapCommand.ExitResourceError;
        }
        // Throwaway scenes with nothing stored: the verification touches no profile.
        var verdict = GhostVerifier.Verify(file, assetRoot);
        // The lap in microseconds as the game sends it to a game server, for a server to compare to the record's.
        long micro = ConnectorManager.LapMicroseconds(file.LapTime);
        stdout.WriteLine(json ? VerdictJson(verdict.Verified, file.Track, file.Car, micro, verdict.Line) : verdict.Line);
        return verdict.Verified ? EmberlapCommand.ExitOk : EmberlapCommand.ExitResourceError;
    }

    /// <summary>The verdict as one JSON line: "verified", the file's "track", "car" and "lapMicroseconds", and the "line" a person reads.</summary>
    private static string VerdictJson(bool verified, int track, int car, long lapMicroseconds, string line) =>
        new System.Text.Json.Nodes.JsonObject
        {
            ["verified"] = verified, ["track"] = track, ["car"] = car, ["lapMicroseconds"] = lapMicroseconds, ["line"] = line,
        }.ToJsonString();

    private static int Export(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string assetRoot)
    {
        string? profile = null, file = null;
        int? track = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == EXPORT && i + 2 < args.Count)
            {
                if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    stderr.WriteLine($"emberlap: {EXPORT} needs a track index, got '{args[i + 1]}'");
                    return EmberlapCommand.ExitBadArguments;
                }
                track = n;
                file = args[i + 2];
                i += 2;
            }
            else if (args[i] == "--profile" && i + 1 < args.Count) profile = args[++i];
            else
            {
                stderr.WriteLine($"emberlap: {EXPORT} TRACK FILE takes only --profile DIR beside it, got '{args[i]}'");
                return EmberlapCommand.ExitBadArguments;
            }
        }
        if (track == null || file == null)
        {
            stderr.WriteLine($"emberlap: {EXPORT} needs a track index and a file: {EXPORT} TRACK FILE");
            return EmberlapCommand.ExitBadArguments;
        }
        using var catalogue = OpenCatalogue(assetRoot, stderr, out int failed);
        if (catalogue == null) return failed;
        if (track >= DB.kTrackInfoList.Count)
        {
            stderr.WriteLine($"emberlap: {EXPORT} needs a track index from 0 to {DB.kTrackInfoList.Count - 1}, got '{track}'");
            return EmberlapCommand.ExitBadArguments;
        }
        var info = DB.kTrackInfoList[track.Value];
        var store = new BestGhostStore(profile ?? ProfileLauncher.DefaultProfileDirectory(), new StderrLog(stderr));
        try
        {
            var best = store.Load(info);
            if (best == null)
            {
                stderr.WriteLine($"emberlap: the profile holds no best run of track {track} ({info.resourceName}) to export");
                return EmberlapCommand.ExitResourceError;
            }
            best.Save(file);
            stderr.WriteLine($"exported the best run of track {track} ({info.resourceName}, {best.LapTime:0.000} s) to {Path.GetFullPath(file)}");
            return EmberlapCommand.ExitOk;
        }
        catch (GhostFileException e)
        {
            stderr.WriteLine("emberlap: the kept best run is damaged: " + e.Message);
            return EmberlapCommand.ExitResourceError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: cannot write {Path.GetFullPath(file)}: {e.Message}");
            return EmberlapCommand.ExitResourceError;
        }
    }

    /// <summary>The shipped catalogue in a scene of its own, current from here on; null (and the exit code) when it cannot be read.</summary>
    private static Scene? OpenCatalogue(string assetRoot, TextWriter stderr, out int exitCode)
    {
        exitCode = EmberlapCommand.ExitOk;
        try
        {
            return CatalogueScene.Open(assetRoot);
        }
        catch (Exception e) when (e is CatalogueException or IOException or InvalidDataException or System.Xml.XmlException)
        {
            stderr.WriteLine("emberlap: " + e.Message.ReplaceLineEndings(" "));
            exitCode = EmberlapCommand.ExitResourceError;
            return null;
        }
    }

    /// <summary>The few lines an export logs go to stderr.</summary>
    private sealed class StderrLog(TextWriter stderr) : ILog
    {
        public void Write(LogLevel level, string message) => stderr.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

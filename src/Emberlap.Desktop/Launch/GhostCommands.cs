using System.Globalization;
using Emberlap.Desktop.CommandLine;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Platform.Files;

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
        "  emberlap verify FILE [FILE ...] [--json]    drive ghost files' runs again, one line each; exit 0 only when all reproduce their laps",
        "  emberlap verify --worker --json             verify run files fed on stdin (one JSON string a line), one JSON line each",
        "  emberlap --export-ghost TRACK FILE [--profile DIR]  write the best run of track TRACK (or of the kept course of board TRACK) as a ghost file",
    ];

    /// <summary>Runs a ghost command; null when the arguments ask for none.</summary>
    /// <param name="stdin">What a worker reads its run files from (the process's standard input unless given).</param>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? assetRoot, TextReader? stdin = null)
    {
        if (args.Count > 0 && args[0] == VERIFY) return Verify(args, stdin ?? Console.In, stdout, stderr, assetRoot ?? MainSceneFactory.DefaultAssetRoot());
        if (args.Contains(EXPORT)) return Export(args, stdout, stderr, assetRoot ?? MainSceneFactory.DefaultAssetRoot());
        return null;
    }

    private static int Verify(IReadOnlyList<string> args, TextReader stdin, TextWriter stdout, TextWriter stderr, string assetRoot)
    {
        var files = args.Skip(1).Where(a => a != "--json").ToList();
        bool json = args.Contains("--json");
        bool worker = files.Count == 1 && files[0] == WORKER;
        if (worker && !json) files.Clear();
        if (files.Count == 0 || (!worker && files.Any(f => f.StartsWith("--", StringComparison.Ordinal))))
        {
            stderr.WriteLine("emberlap: verify needs ghost files: emberlap verify FILE [FILE ...] [--json], or emberlap verify --worker --json");
            return EmberlapCommand.ExitBadArguments;
        }
        using var catalogue = OpenCatalogue(assetRoot, stderr, out int failed);
        if (catalogue == null) return failed;
        var verifier = new VerifierSession(assetRoot);
        if (worker) return RunWorker(verifier, stdin, stdout);
        bool all = true;
        foreach (var path in files)
        {
            // One line a file, in the order given; the catalogue and the warmed-up code serve them all.
            var (verified, line) = VerifyOne(verifier, () => GhostFile.Load(path), json);
            stdout.WriteLine(line);
            stdout.Flush();
            all &= verified;
        }
        return all ? EmberlapCommand.ExitOk : EmberlapCommand.ExitResourceError;
    }

    /// <summary>The argument of <c>verify</c> that starts a long-lived worker fed run files on stdin.</summary>
    public const string WORKER = "--worker";

    /// <summary>
    /// The worker: each line of stdin is one run file's text as a JSON string; each is answered with one
    /// verdict line on stdout, flushed, in the order they came, until stdin ends. A line that is not such a
    /// string, or too long, is answered as a rejected file and the worker goes on.
    /// </summary>
    private static int RunWorker(VerifierSession verifier, TextReader stdin, TextWriter stdout)
    {
        while (ReadBoundedLine(stdin, GhostFile.MAX_BYTES) is { } line)
        {
            if (line.Length == 0) continue;
            var (_, verdict) = VerifyOne(verifier, () => GhostFile.Parse(RunFileText(line), "run file"), json: true);
            stdout.WriteLine(verdict);
            stdout.Flush();
        }
        return EmberlapCommand.ExitOk;
    }

    // A line of the worker's input: a JSON string. null for a line too long to be a run file.
    private static string? ReadBoundedLine(TextReader reader, long limit)
    {
        var line = new System.Text.StringBuilder();
        int c;
        while ((c = reader.Read()) >= 0)
        {
            if (c == '\n') return line.ToString();
            if (line.Length < limit) line.Append((char)c);
        }
        return line.Length > 0 ? line.ToString() : null;
    }

    private static string RunFileText(string line)
    {
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<string>(line) ?? throw new GhostFileException("the line holds null, not a run file");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new GhostFileException("the line is not a JSON string: " + e.Message);
        }
    }

    private static (bool Verified, string Line) VerifyOne(VerifierSession verifier, Func<GhostFile> load, bool json)
    {
        GhostFile file;
        try
        {
            file = load();
        }
        catch (GhostFileException e)
        {
            return (false, json ? VerdictJson(false, -1, -1, 0, "rejected: " + e.Message) : "rejected: " + e.Message);
        }
        GhostVerdict verdict;
        try
        {
            // Throwaway scenes with nothing stored: the verification touches no profile.
            verdict = verifier.Verify(file);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or ArgumentException)
        {
            verdict = new GhostVerdict(false, "rejected: the run could not be driven: " + e.Message.ReplaceLineEndings(" "), float.NaN);
        }
        // The lap in microseconds as the game sends it to a game server, for a server to compare to the record's.
        long micro = ConnectorManager.LapMicroseconds(file.LapTime);
        return (verdict.Verified, json ? VerdictJson(verdict.Verified, file.Track, file.Car, micro, verdict.Line) : verdict.Line);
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
        string profileDirectory = profile ?? ProfileLauncher.DefaultProfileDirectory();
        var info = DB.IsCatalogueTrack(track.Value) ? DB.kTrackInfoList[track.Value] : KeptCourse(profileDirectory, track.Value, stderr);
        if (info == null)
        {
            stderr.WriteLine($"emberlap: {EXPORT} needs a track index from 0 to {DB.kTrackInfoList.Count - 1}, or the board number of a course the profile keeps, got '{track}'");
            return EmberlapCommand.ExitBadArguments;
        }
        var store = new BestGhostStore(profileDirectory, new StderrLog(stderr));
        try
        {
            var best = store.Load(info);
            if (best == null)
            {
                stderr.WriteLine($"emberlap: the profile holds no best run of track {track} ({info.resourceName}) to export");
                return EmberlapCommand.ExitResourceError;
            }
            // Only a regular file, or a new one in a folder that exists: never a device node or a folder made up.
            if (LocalFile.NotWritable(file) is { } why)
            {
                stderr.WriteLine($"emberlap: cannot write {Path.GetFullPath(file)}: {why}");
                return EmberlapCommand.ExitResourceError;
            }
            best.Save(file, makeFolder: false);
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

    /// <summary>The track of a course the profile keeps under board number <paramref name="board"/>, read from its
    /// files without opening the profile (a game may have it open); null when it keeps none.</summary>
    private static DB.TrackInfo? KeptCourse(string profileDirectory, int board, TextWriter stderr)
    {
        if (!CourseId.IsBoard(board)) return null;
        var shelf = new CourseShelf(profileDirectory, new Platform.Settings.InMemorySettingsStore(), new StderrLog(stderr));
        var entry = shelf.Entries().FirstOrDefault(e => e.Course.Board == board);
        return entry == null ? null : CourseTracks.Of(entry.Course);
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

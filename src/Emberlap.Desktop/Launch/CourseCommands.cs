using System.Globalization;
using System.Text.Json.Nodes;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// The course commands: <c>emberlap course check FILE ...</c> lays out each course description, checks it as
/// any description from outside and drives it with the autopilot (the first car, then the fastest), one JSON
/// line a file, exit 0 only when every one finishes; <c>emberlap course daily DATE ...</c> names the course of
/// the day of each date (drawn and finished by the autopilot, as a game offers it), one JSON line a date;
/// <c>emberlap course import FILE</c> keeps a description among the profile's courses and
/// <c>emberlap course export ID FILE</c> writes one of them out.
/// </summary>
public static class CourseCommands
{
    public const string VERB = "course";

    public static readonly string[] UsageLines =
    [
        "  emberlap course check FILE [FILE ...]              lay out and drive course descriptions with the autopilot, one JSON line each; exit 0 only when all finish",
        "  emberlap course daily DATE [DATE ...]              the course of the day of each date (yyyy-mm-dd): one JSON line each with its id and board",
        "  emberlap course import FILE [--profile DIR]        keep a course description among the profile's courses (MY COURSES)",
        "  emberlap course export ID FILE [--profile DIR]     write a kept course's description to FILE",
    ];

    /// <summary>Runs a course command; null when the arguments ask for none.</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? assetRoot)
    {
        if (args.Count == 0 || args[0] != VERB) return null;
        assetRoot ??= MainSceneFactory.DefaultAssetRoot();
        string sub = args.Count > 1 ? args[1] : "";
        var rest = args.Skip(2).ToList();
        return sub switch
        {
            "check" => Check(rest, stdout, stderr, assetRoot),
            "daily" => Daily(rest, stdout, stderr, assetRoot),
            "import" => Import(rest, stderr),
            "export" => Export(rest, stderr),
            _ => Bad(stderr, "course needs check, daily, import or export: " + string.Join(" | ", UsageLines.Select(l => l.Trim().Split("  ")[0]))),
        };
    }

    private static int Bad(TextWriter stderr, string line)
    {
        stderr.WriteLine("emberlap: " + line);
        return EmberlapCommand.ExitBadArguments;
    }

    private static int Check(List<string> files, TextWriter stdout, TextWriter stderr, string assetRoot)
    {
        if (files.Count == 0 || files.Any(f => f.StartsWith("--", StringComparison.Ordinal))) return Bad(stderr, "course check needs course description files: emberlap course check FILE [FILE ...]");
        bool all = true;
        foreach (var file in files)
        {
            var line = CheckOne(file, assetRoot, out bool finished);
            stdout.WriteLine(line.ToJsonString());
            stdout.Flush();
            all &= finished;
        }
        return all ? EmberlapCommand.ExitOk : EmberlapCommand.ExitResourceError;
    }

    /// <summary>Most dates one command draws: each is a few autopilot drives.</summary>
    public const int MAX_DAILY_DATES = 62;

    // One line a date: its course of the day as every game draws and offers it, or "id": null when no draw of
    // that date is one the autopilot finishes (the game then offers none).
    private static int Daily(List<string> args, TextWriter stdout, TextWriter stderr, string assetRoot)
    {
        const string usage = "course daily needs dates (yyyy-mm-dd): emberlap course daily DATE [DATE ...]";
        if (args.Count == 0 || args.Count > MAX_DAILY_DATES) return Bad(stderr, usage + $", at most {MAX_DAILY_DATES}");
        var dates = new List<DateOnly>(args.Count);
        foreach (var arg in args)
        {
            if (!DateOnly.TryParseExact(arg, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return Bad(stderr, usage + $", got '{arg}'");
            dates.Add(date);
        }
        foreach (var date in dates)
        {
            var course = CourseProving.Daily(date, assetRoot)?.Track.course;
            var line = new JsonObject
            {
                ["date"] = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["id"] = course?.Id,
                ["board"] = course?.Board,
                ["name"] = course?.Name,
            };
            stdout.WriteLine(line.ToJsonString());
            stdout.Flush();
        }
        return EmberlapCommand.ExitOk;
    }

    /// <summary>The one JSON line of a description: refused with the reason, or driven with its laps.</summary>
    public static JsonObject CheckOne(string file, string assetRoot, out bool finished)
    {
        finished = false;
        var line = new JsonObject { ["file"] = file };
        DescribedCourse course;
        try
        {
            course = CourseCheck.Read(ReadDescription(file), Path.GetFileName(file));
        }
        catch (CourseRefusedException e)
        {
            line["finished"] = false;
            line["refused"] = e.Message;
            return line;
        }
        var proof = CourseProving.Prove(course, assetRoot);
        finished = proof.Finished;
        line["finished"] = finished;
        line["name"] = course.Name;
        line["id"] = course.Id;
        line["board"] = course.Board;
        line["pieces"] = course.Description.Pieces.Count;
        line["lapTime"] = Seconds(proof.FirstCarLap);
        line["fastestLap"] = Seconds(proof.FastestCarLap);
        if (finished)
        {
            var t = proof.Track;
            line["missions"] = new JsonArray(Seconds(t.mission1), Seconds(t.mission2), Seconds(t.mission3), Seconds(t.mission4));
        }
        else line["share"] = Math.Round(proof.Share, 4);
        return line;
    }

    private static JsonNode? Seconds(float? seconds) => seconds is { } s && float.IsFinite(s) ? JsonValue.Create(Math.Round((double)s, 3)) : null;

    /// <summary>A description file's text: a regular file, read no further than a description can be long.</summary>
    /// <exception cref="CourseRefusedException">The file is missing, no regular file, unreadable or too large.</exception>
    public static string ReadDescription(string file)
    {
        try
        {
            return Platform.Files.LocalFile.ReadAllText(file, CourseCheck.MAX_BYTES);
        }
        catch (InvalidDataException e)
        {
            throw new CourseRefusedException(e.Message.Contains("larger than", StringComparison.Ordinal)
                ? $"{Path.GetFileName(file)}: more than a course description holds ({CourseCheck.MAX_BYTES} bytes)" : e.Message);
        }
    }

    private static int Import(List<string> args, TextWriter stderr)
    {
        if (!TakeProfile(args, out var profile) || args.Count != 1) return Bad(stderr, "course import needs one file: emberlap course import FILE [--profile DIR]");
        DescribedCourse course;
        try
        {
            course = CourseCheck.Read(ReadDescription(args[0]), Path.GetFileName(args[0]));
        }
        catch (CourseRefusedException e)
        {
            stderr.WriteLine("emberlap: course refused: " + e.Message);
            return EmberlapCommand.ExitResourceError;
        }
        return WithShelf(profile, stderr, shelf =>
        {
            shelf.Keep(course, CourseShelf.Origin.Shared);
            stderr.WriteLine($"kept the course \"{course.Name}\" ({course.Id}) among the profile's courses");
            return EmberlapCommand.ExitOk;
        });
    }

    private static int Export(List<string> args, TextWriter stderr)
    {
        if (!TakeProfile(args, out var profile) || args.Count != 2) return Bad(stderr, "course export needs a course id and a file: emberlap course export ID FILE [--profile DIR]");
        if (!CourseId.IsId(args[0])) return Bad(stderr, $"course export needs a course id ({CourseId.LENGTH} hexadecimal digits), got '{args[0]}'");
        return WithShelf(profile, stderr, shelf =>
        {
            if (shelf.Find(args[0]) is not { } entry)
            {
                stderr.WriteLine($"emberlap: the profile keeps no course {args[0]}");
                return EmberlapCommand.ExitResourceError;
            }
            if (Platform.Files.LocalFile.NotWritable(args[1]) is { } why)
            {
                stderr.WriteLine($"emberlap: cannot write {Path.GetFullPath(args[1])}: {why}");
                return EmberlapCommand.ExitResourceError;
            }
            shelf.Export(entry.Id, args[1]);
            stderr.WriteLine($"exported the course \"{entry.Course.Name}\" to {Path.GetFullPath(args[1])}");
            return EmberlapCommand.ExitOk;
        });
    }

    private static bool TakeProfile(List<string> args, out string profile)
    {
        profile = ProfileLauncher.DefaultProfileDirectory();
        int at = args.IndexOf("--profile");
        if (at < 0) return !args.Any(a => a.StartsWith("--", StringComparison.Ordinal));
        if (at + 1 >= args.Count) return false;
        profile = args[at + 1];
        args.RemoveRange(at, 2);
        return !args.Any(a => a.StartsWith("--", StringComparison.Ordinal));
    }

    /// <summary>Runs <paramref name="work"/> on the profile's shelf, the profile opened as a launch opens it (and locked while it works).</summary>
    private static int WithShelf(string profileDirectory, TextWriter stderr, Func<CourseShelf, int> work)
    {
        try
        {
            using var profile = ProfileLauncher.Open(profileDirectory, DeploymentConfig.Defaults(), logToStderr: true, openUrl: null);
            return work(CourseShelf.For(profile.Services));
        }
        catch (Platform.Profile.ProfileInUseException e)
        {
            stderr.WriteLine("emberlap: " + e.Message);
            return EmberlapCommand.ExitResourceError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberlap: {e.Message}");
            return EmberlapCommand.ExitResourceError;
        }
    }
}

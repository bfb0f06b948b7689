/*
 * Turns the command line into one of three jobs over two folders: description text files in the
 * courses folder and course JSON in the resources folder. Run parses the options, settles both
 * folders and dispatches to Generate, Build or Check. Generate writes the .txt files that Build
 * reads, and Build writes the .json files that Check reads, so after a change to the generator
 * they are run in that order. Build and Check apply the same rules and print the same Summary line
 * for a course that passes. Results go to the output writer, while usage text, rule problems and
 * caught exceptions go to the errors writer.
 */
using System.Globalization;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.CourseTool;

/// <summary>
/// The course tool's command line:
/// <c>generate [--seed N] [--courses DIR]</c> writes the compact descriptions of the shipped courses;
/// <c>build [--courses DIR] [--out DIR]</c> lays every description out, checks it and writes the course resources;
/// <c>check [--out DIR]</c> checks the course resources as shipped.
/// Exit code 0 when everything holds, 1 when a course breaks a rule, 2 on bad arguments.
/// </summary>
public static class CourseToolCommand
{
    /// <summary>
    /// Taken from the generator, so a plain generate uses the generator's own shipped seed and the
    /// two can't drift apart.
    /// </summary>
    public const int DEFAULT_SEED = CourseGenerator.SHIPPED_SEED;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0) return Usage(errors);
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            // Options come strictly in pairs after the command, so a bare word or a trailing name
            // such as "build --out" ends in the usage text.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Usage(errors);
            // Drops the two dashes and consumes the value as well: for "build --out x", i goes
            // from 1 to 2 here and the loop moves on to 3. A repeated option keeps its last value.
            options[args[i][2..]] = args[++i];
        }
        // Only the default folders depend on the root; a folder given as an option is used as
        // typed, relative to the current directory.
        string root = FindRepositoryRoot();
        string courses = options.GetValueOrDefault("courses") ?? Path.Combine(root, "tools", "Emberlap.CourseTool", "courses");
        string resources = options.GetValueOrDefault("out") ?? Path.Combine(root, "src", "Emberlap.Game", "assets", "Track");
        try
        {
            switch (args[0])
            {
                case "generate":
                    int seed = options.TryGetValue("seed", out var s) ? int.Parse(s, CultureInfo.InvariantCulture) : DEFAULT_SEED;
                    return Generate(seed, courses, output);
                case "build":
                    return Build(courses, resources, output, errors);
                case "check":
                    return Check(resources, output, errors);
                default:
                    return Usage(errors);
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // An exception ends the whole command, so files later in the order are not processed,
            // unlike a rule problem, which fails just its own course. A missing input folder also
            // lands here, since DirectoryNotFoundException is an IOException.
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Usage(TextWriter errors)
    {
        errors.WriteLine("usage: emberlap-course generate [--seed N] [--courses DIR] | build [--courses DIR] [--out DIR] | check [--out DIR]");
        return 2;
    }

    private static int Generate(int seed, string courses, TextWriter output)
    {
        Directory.CreateDirectory(courses);
        var generator = new CourseGenerator(seed);
        for (int i = 0; i < CourseGenerator.COURSE_COUNT; i++)
        {
            // The description's own name becomes the file name, and an existing file of that name
            // is overwritten.
            var d = generator.Generate(i);
            File.WriteAllText(Path.Combine(courses, d.Name + ".txt"), d.Write());
            output.WriteLine($"{d.Name}: {d.Pieces.Count} pieces");
        }
        return 0;
    }

    private static int Build(string courses, string outDir, TextWriter output, TextWriter errors)
    {
        Directory.CreateDirectory(outDir);
        int failed = 0;
        // GetFiles promises no order, so the ordinal sort keeps the report the same on every
        // machine.
        foreach (var file in Directory.GetFiles(courses, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var d = CourseDescription.Parse(File.ReadAllText(file), Path.GetFileName(file));
            var course = CourseLayout.Lay(d);
            var problems = CourseRules.Check(course, includeFootprints: true);
            // The tree is built and checked only for a course whose layout passed, so a layout
            // problem is reported without tree problems on top.
            if (problems.Count == 0) problems.AddRange(CourseRules.CheckTree(CourseBuilder.Build(course)));
            if (problems.Count > 0)
            {
                failed++;
                foreach (var p in problems) errors.WriteLine($"{Path.GetFileName(file)}: {p}");
                // Skips the write for a failed course but carries on, so one run reports the
                // problems of all the courses it can read.
                continue;
            }
            File.WriteAllText(Path.Combine(outDir, course.Name + ".json"), CourseJson.Write(course));
            output.WriteLine(Summary(course));
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Check(string outDir, TextWriter output, TextWriter errors)
    {
        int failed = 0;
        foreach (var file in Directory.GetFiles(outDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // Starts from the stored JSON rather than the description, so this tests what Build
            // wrote or what was edited since.
            var course = CourseJson.Read(File.ReadAllText(file), Path.GetFileName(file));
            var problems = CourseRules.Check(course, includeFootprints: true);
            if (problems.Count == 0) problems.AddRange(CourseRules.CheckTree(CourseBuilder.Build(course)));
            foreach (var p in problems) errors.WriteLine($"{Path.GetFileName(file)}: {p}");
            if (problems.Count > 0) failed++;
            else output.WriteLine(Summary(course));
        }
        return failed == 0 ? 0 : 1;
    }

    public static string Summary(CourseData course)
    {
        float length = course.Pieces.Sum(p => PieceGeometry.Of(p.Shape).Length);
        // The last piece counts towards the length above but not towards the size: with three
        // pieces, only the first two sizes are added.
        float size = course.Pieces.Take(course.Pieces.Count - 1).Sum(p => TrackShapes.SizeOf(p.Shape));
        int extreme = course.Pieces.Count(p => TrackShapes.IsExtreme(p.Shape));
        // The invariant culture keeps a decimal point in the size whatever the machine's locale:
        // 12.5 prints as "12.5" and 12 as "12".
        return string.Create(CultureInfo.InvariantCulture, $"{course.Name}: {course.Pieces.Count} pieces, {length:0} units, size {size:0.#}, {extreme} with moving blocks");
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the current directory to the nearest folder holding the solution file, so
        // the tool can be started from any subfolder; Parent is null above the drive root, which
        // ends the loop.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Emberlap.sln"))) return dir.FullName;
        }
        // With no solution file found, the default folders are resolved under the current
        // directory.
        return Directory.GetCurrentDirectory();
    }
}

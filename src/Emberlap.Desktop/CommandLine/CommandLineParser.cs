/*
 * Turns the argument list into a filled CommandLineOptions or a single error line. Parse walks the
 * arguments once, looks each name up in Table, settles where its value comes from and lets the
 * entry's Set delegate check and store it. The small factories (Switch, Number, Text) and the
 * special parsers (ParseSize, ParseDaily, ParseConfig) supply those delegates, so the loop knows
 * nothing of single options. Rules that involve several options are checked after the loop, and
 * the first failure ends the parse. Usage prints its option list from the same table, so the help
 * follows the accepted options.
 */
using System.Globalization;

namespace Emberlap.Desktop.CommandLine;

/// <summary>The outcome of parsing: the options, or the one line that says what is wrong.</summary>
public sealed record ParseResult(CommandLineOptions? Options, string? Error)
{
    /// <summary>
    /// Parse and Fail fill exactly one of the two properties, so Ok also means that Options is not
    /// null. The record itself does not enforce this.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Parses the emberlap command line from a table of options, so an option is one line. Values follow
/// their option as the next argument or after '=' (--frames 10, --frames=10).
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// Returns null when the value was stored, otherwise the tail of a message such as "needs a
    /// positive integer, got '0'", which Parse puts after the option's name.
    /// </summary>
    private delegate string? Apply(CommandLineOptions options, string value);

    /// <summary>One option: its name, the placeholder of its value (null for a switch), its help text and what it sets.</summary>
    private sealed record OptionSpec(string Name, string? Value, string Help, Apply Set);

    /// <summary>
    /// The order here is the order of the help text. A null placeholder makes a switch, and one
    /// that begins with '[' makes the value optional; Parse reads both marks, so they are more than
    /// display text.
    /// </summary>
    private static readonly OptionSpec[] Table =
    [
        Text("--profile", "DIR", "keep settings and local services' data in DIR (default: the user data folder)", "a folder", (o, v) => o.ProfileDirectory = v),
        Switch("--headless", "no window and no audio: tick the scene at a fixed frame time", o => o.Headless = true),
        Number("--frames", "N", "run N frames, then exit (a screenshot run defaults to 60)", 1, (o, v) => o.Frames = v),
        Text("--screenshot", "FILE", "render the frames, save the last as a PNG file, exit", "a .png file", (o, v) => o.Screenshot = v, v => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)),
        Switch("--autopilot", "a built-in driver steers by sending touch events", o => o.Autopilot = true),
        Number("--track", "N", "with --autopilot or --bench: select track N (catalogue index) before the first run", 0, (o, v) => o.Track = v),
        Number("--car", "M", "with --autopilot or --bench: select car M (catalogue index) before the first run", 0, (o, v) => o.Car = v),
        Number("--runs", "K", "with --autopilot: run K races", 1, (o, v) => o.Runs = v),
        Switch("--json", "with --autopilot: print one JSON object per race", o => o.Json = true),
        Switch("--online", "with --autopilot: press \"PLAY ONLINE\" (race the track's ghosts) instead of \"Play\"", o => o.Online = true),
        Switch("--bench", "drive --runs autopilot races (10 unless asked) on the --track (else the first), --online or not, counting every frame, and print speed, allocation and course-rebuild figures as JSON beside their budgets", o => o.Bench = true),
        Switch("--uncapped", "in a window: draw as fast as it can, without the game's frame cap or vertical sync (to measure it)", o => o.Uncapped = true),
        Switch("--copy-glyphs", "in a window: draw each copy of a label's glyphs by itself instead of from the glyph atlas (to compare)", o => o.CopyGlyphs = true),
        Switch("--raylib-meshes", "in a window: draw each mesh through raylib's DrawMesh instead of the renderer's own mesh drawer (to compare)", o => o.RaylibMeshes = true),
        Text("--capture-frames", "FILE", "in a window: keep the draw lists of 24 racing frames (one in 100) in FILE, and their pictures beside it, for the bench's bare peer", "a file", (o, v) => o.CaptureFrames = v),
        Number("--quality", "Q", "store graphics quality level Q (1 low, 2 medium, 3 high) before the game starts, as the settings screen does", 1, (o, v) => o.Quality = v, max: 3),
        new("--size", "WxH", "the window's size in pixels, e.g. 540x960 (kept within the monitor)", ParseSize),
        new("--config", "KEY=VALUE", "a deployment setting, over the config file and EMBERLAP_* variables (repeatable)", ParseConfig),
        Switch("--demo", "draw the renderer's check scene (boxes on a ground under a sky) instead of the game", o => o.Demo = true),
        Switch("--ui-demo", "draw the interface's sample panel over the check scene instead of the game", o => o.UiDemo = true),
        Switch("--dev", "development mode: the tuning editor and the fly camera (F1 switches to it)", o => o.Dev = true),
        Text("--record-input", "FILE", "write each frame's time and input of a window session to FILE", "a file", (o, v) => o.RecordInput = v),
        Text("--play-input", "FILE", "feed a recorded session's frames back headless (implies --headless)", "a file", (o, v) => o.PlayInput = v),
        Text("--ghost", "FILE", "race against the ghost file FILE (its track is selected)", "a file", (o, v) => o.GhostFile = v),
        Text("--course", "FILE", "race the course description FILE (checked first; kept among the profile's courses)", "a file", (o, v) => o.CourseFile = v),
        new("--daily", "[DATE]", "race the course of the day of DATE (yyyy-mm-dd; today by UTC when left out)", ParseDaily),
        Switch("--version", "print the game's version and exit", o => o.Version = true),
        Switch("--help", "show this help", o => o.Help = true),
    ];

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Rewritten before the "--" test below, which would otherwise refuse the short forms.
            if (arg is "-h" or "-?") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                // "-x" is reported as an unknown option; "race" or a lone "-" as an unexpected
                // argument.
                return Fail(arg.Length > 1 && arg[0] == '-' ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so --config=KEY=VALUE gives the name --config and the
            // value KEY=VALUE.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // The match is exact and case-sensitive; abbreviations are not accepted.
            var spec = Array.Find(Table, s => s.Name == name);
            if (spec == null) return Fail($"unknown option '{name}'");

            string value;
            // An inline value goes first, then the next argument unless it starts with "--", then
            // an empty string if the value is optional. So "--frames --json" reports a missing
            // value, while "--frames -5" takes "-5" and leaves the refusal to the number check. A
            // value that itself starts with "--" has to be written after '='.
            if (spec.Value == null)
            {
                // Tested against null rather than empty, so "--json=" is refused too.
                if (inlineValue != null) return Fail($"{name} takes no value, got '{inlineValue}'");
                value = "";
            }
            else if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else if (spec.Value.StartsWith('[')) value = "";
            else return Fail($"{name} needs a value ({spec.Value})");

            // Setters run in argument order, so a repeated --frames keeps the last number. --help
            // does not end the loop: a bad argument after it still fails the parse.
            var error = spec.Set(options, value);
            if (error != null) return Fail($"{name} {error}");
        }
        // The combination checks wait until all arguments are read, so the order in which options
        // were typed does not matter.
        if (options.Screenshot != null && options.Headless) return Fail("--screenshot draws in a window and cannot be combined with --headless");
        if (options.RecordInput != null && (options.Headless || options.PlayInput != null)) return Fail("--record-input records a window session and cannot be combined with --headless or --play-input");
        if (options.PlayInput != null)
        {
            if (options.Screenshot != null) return Fail("--play-input plays back headless and cannot be combined with --screenshot");
            // Set only after the checks above, so that their messages mention --headless only when
            // it was typed. This is why --play-input has its own test against --screenshot.
            options.Headless = true;
        }
        if (NeedsAutopilot(options) is { } lonely) return Fail(lonely);
        if (options.CourseFile != null && options.Daily) return Fail("--course and --daily each name the course to race; give one");
        if ((options.CourseFile != null || options.Daily) && options.Track != null) return Fail("--track names a catalogue track; --course and --daily name the course themselves");
        return new ParseResult(options, null);
    }

    /// <summary>Options that only an autopilot run acts on; without one they would be ignored, or wait for
    /// races no one drives. The bench drives its own autopilot races and takes a track and a car.</summary>
    private static string? NeedsAutopilot(CommandLineOptions o)
    {
        if (o.Autopilot) return null;
        if (!o.Bench)
        {
            if (o.Track != null) return "--track needs --autopilot (or --bench)";
            if (o.Car != null) return "--car needs --autopilot (or --bench)";
        }
        if (o.Runs != null && !o.Bench) return "--runs needs --autopilot (or --bench)";
        // Unlike --runs and --online, --json is not excused by --bench.
        if (o.Json) return "--json needs --autopilot";
        if (o.Online && !o.Bench) return "--online needs --autopilot (or --bench)";
        return null;
    }

    /// <summary>The usage text for --help.</summary>
    public static string Usage()
    {
        var lines = new List<string> { "usage: emberlap [options]", "", "options:" };
        // The longest label sets the column: "--capture-frames FILE" has 21 characters, so each
        // help text starts after 2 + 21 + 2 characters.
        int width = Table.Max(s => Label(s).Length);
        foreach (var spec in Table) lines.Add($"  {Label(spec).PadRight(width)}  {spec.Help}");
        lines.Add("");
        lines.Add("ghost files:");
        lines.AddRange(Launch.GhostCommands.UsageLines);
        lines.Add("");
        lines.Add("course descriptions:");
        lines.AddRange(Launch.CourseCommands.UsageLines);
        lines.Add("");
        lines.Add("exit codes: 0 success, 1 a resource (catalogue or asset) is missing or malformed, 2 bad arguments");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Used both to measure the column and to print it, so the two cannot disagree.
    /// </summary>
    private static string Label(OptionSpec s) => s.Value == null ? s.Name : s.Name + " " + s.Value;

    /// <summary>
    /// Options is null here, so settings stored before the error never reach the caller.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, "emberlap: " + message);

    /// <summary>
    /// The value is ignored, as Parse passes a switch only the empty string.
    /// </summary>
    private static OptionSpec Switch(string name, string help, Action<CommandLineOptions> set) =>
        new(name, null, help, (o, _) => { set(o); return null; });

    private static OptionSpec Number(string name, string placeholder, string help, int min, Action<CommandLineOptions, int> set, int max = int.MaxValue)
    {
        // The wording follows the bounds: 1 to 3 gives "an integer from 1 to 3", a minimum of 1
        // alone "a positive integer", a minimum of 0 "an integer of 0 or more".
        string what = max < int.MaxValue ? $"an integer from {min} to {max}" : min > 0 ? "a positive integer" : "an integer of 0 or more";
        return new(name, placeholder, help, (o, v) =>
        {
            // NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" fail. A number
            // too large for an int fails in TryParse and gets the same message.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max) return $"needs {what}, got '{v}'";
            set(o, n);
            return null;
        });
    }

    private static OptionSpec Text(string name, string placeholder, string help, string what, Action<CommandLineOptions, string> set, Func<string, bool>? valid = null) =>
        new(name, placeholder, help, (o, v) =>
        {
            // Blank values, such as that of "--profile=", are refused before the optional extra
            // test runs. An accepted value is stored untrimmed.
            if (string.IsNullOrWhiteSpace(v) || (valid != null && !valid(v))) return $"needs {what}, got '{v}'";
            set(o, v);
            return null;
        });

    private static string? ParseSize(CommandLineOptions o, string v)
    {
        // Exactly two parts are needed: "540x960" gives 540 and 960, while "540x960x2" has three
        // and "x960" has an empty width. Both limits are inclusive.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
        {
            o.WindowSize = (w, h);
            return null;
        }
        return $"needs WIDTHxHEIGHT in pixels (64 to 16384 each), got '{v}'";
    }

    // A value may follow or not: the course of today without one.
    private static string? ParseDaily(CommandLineOptions o, string v)
    {
        o.Daily = true;
        // The empty string comes from a bare --daily or from "--daily="; DailyDate is then left as
        // it was, null unless an earlier --daily set it.
        if (v.Length == 0) return null;
        // The exact format demands two-digit months and days, whatever the machine's culture.
        if (!DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return $"needs a date as yyyy-mm-dd, got '{v}'";
        o.DailyDate = date;
        return null;
    }

    private static string? ParseConfig(CommandLineOptions o, string v)
    {
        int eq = v.IndexOf('=');
        // Refuses a missing '=', a leading one and a key made only of spaces.
        if (eq <= 0 || v[..eq].Trim().Length == 0) return $"needs KEY=VALUE, got '{v}'";
        // The key is trimmed but the value is kept as typed, further '=' signs included, and may
        // be empty: "A=B=C" stores "B=C" under "A". Keys ignore case, so "a=1" followed by "A=2"
        // leaves one entry holding "2".
        o.Config[v[..eq].Trim()] = v[(eq + 1)..];
        return null;
    }
}

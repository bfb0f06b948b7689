/*
 * Runs the course commands in process through EmberlapCommand.Run and judges them by exit code, by
 * the JSON lines they print and by the files they leave. Course and Road build sound descriptions,
 * while Hostile supplies broken ones with the reason expected for each. The longer tests feed one
 * command's result to the next: a race keeps its course under an id, the id names the course for
 * export, and the exported file is imported into a second profile. Profiles are subfolders of the
 * test's own temporary folder, so runs share state only when they name the same one.
 */
using System.Text;
using System.Text.Json.Nodes;
using Emberlap.Desktop.Launch;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.Desktop.Tests.Launch;

/// <summary>The course commands as a player or a course maker runs them: check descriptions, race one, race the
/// course of a day, keep and write out a course, and verify a run on it.</summary>
public class CourseCommandTests : IDisposable
{
    /// <summary>
    /// Taken from the folder of the test assembly, not the current directory, so the tests do not
    /// depend on where the runner was started.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-coursecmd-" + Guid.NewGuid().ToString("N"));

    public CourseCommandTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // An IOException, such as one for a file still held open, is ignored so that cleaning up
        // cannot fail a test that passed; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Each call gets fresh writers, so the returned texts belong to that one command.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = EmberlapCommand.Run(args, stdout, stderr, assetRoot: Assets);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Puts one piece on a line after the header: the name Odd with FlatStart and FlatFinish gives
    /// "course Odd\nFlatStart\nFlatFinish\n". Options such as link=3 are written in the same string
    /// as their piece.
    /// </summary>
    private static string Course(string name, params string[] pieces) => "course " + name + "\n" + string.Join("\n", pieces) + "\n";

    /// <summary>
    /// FlatShort must stay in this list, because the swapped forgery below is made by replacing it
    /// with FlatLong; without it that file would equal the true one.
    /// </summary>
    private static readonly string[] Road = ["FlatStart", "FlatLong", "FlatRight", "FlatLong", "FlatLeft", "FlatLong", "FlatShort", "FlatFinish"];

    /// <summary>Descriptions a hostile or careless sender might hand the game, each with the reason it is refused.</summary>
    public static TheoryData<string, string, string> Hostile()
    {
        // The fixed seed yields the same bytes on each run, so the expected refusal does not vary.
        var random = new Random(36);
        var garbage = new byte[3000];
        random.NextBytes(garbage);
        // A row holds a name, a description and a part of the refusal expected. The check test
        // turns the name into a file name, "no pieces" into no-pieces.txt, so names must stay
        // distinct and fit for a path. The two oversized rows meet different limits: 10,000 pieces
        // are more than a description holds, while 1 + 210 + 1 = 212 are more than a course may
        // have.
        return new()
        {
            { "empty", "", "no 'course' line" },
            { "comments only", "# nothing here\n# at all\n", "no 'course' line" },
            { "no pieces", "course Nothing\n", "needs at least a start and a finish" },
            { "ten thousand pieces", Course("Long", [.. Enumerable.Repeat("FlatLong", 10_000)]), "more than a course description holds" },
            { "too many pieces", Course("Many", ["FlatStart", .. Enumerable.Repeat("FlatShort", 210), "FlatFinish"]), "pieces are more than a course may have" },
            { "unknown shape", Course("Odd", "FlatStart", "LoopTheLoop", "FlatFinish"), "'LoopTheLoop' is not a piece shape" },
            { "shape by number", Course("Odd", "FlatStart", "3", "FlatFinish"), "'3' is not a piece shape" },
            { "overlapping loop", Course("Loop", "FlatStart", "FlatLong", "FlatRight", "FlatRight", "FlatRight", "FlatRight", "FlatLong", "FlatFinish"), "turns the course back on itself" },
            { "slope out of nothing", Course("Void", "FlatStart", "FlatUp", "FlatLong", "FlatFinish"), "begins at grade 1" },
            { "no finish", Course("Open", "FlatStart", "FlatLong", "FlatLong", "FlatLong", "FlatLong", "FlatLong"), "0 finish pieces" },
            { "two starts", Course("Twice", "FlatStart", "FlatLong", "FlatStart", "FlatLong", "FlatLong", "FlatFinish"), "2 start pieces" },
            { "finish in the middle", Course("Mid", "FlatStart", "FlatLong", "FlatFinish", "FlatLong", "FlatLong", "FlatLong"), "is not the finish piece" },
            { "link behind", Course("Back", "FlatStart", "FlatLong", "FlatLong", "FlatLongEx", "FlatLong link=3", "FlatLong", "FlatFinish"), "lies behind it" },
            { "blocks never started", Course("Blocks", "FlatStart", "FlatLong", "FlatLong", "FlatLong", "FlatLongEx", "FlatLong", "FlatFinish"), "no piece starts its blocks" },
            { "hiding what is not there", Course("Hide", "FlatStart", "FlatLong hide=Track7/Spire0", "FlatLong", "FlatLong", "FlatFinish"), "names no scenery" },
            { "spire in the camera's way", Course("Spire", "FlatStart", "FlatLong", "FlatRight spire:left", "FlatLong", "FlatLong", "FlatFinish"), "can block the camera" },
            { "unknown option", Course("Tree", "FlatStart", "FlatLong tree", "FlatLong", "FlatLong", "FlatFinish"), "unknown option 'tree'" },
            { "too short to race", Course("Short", "FlatStart", "FlatFinish"), "shorter than a race" },
            { "a name too long", Course(new string('N', 60), Road), "not one a course can carry" },
            { "garbage bytes", Encoding.Latin1.GetString(garbage), "is not a piece shape" },
        };
    }

    [Fact]
    public void Check_drives_a_sound_description_and_refuses_twenty_hostile_ones_with_one_line_each()
    {
        File.WriteAllText(In("good.txt"), Course("Good Road", Road));
        var hostile = Hostile();
        var files = new List<string> { In("good.txt") };
        foreach (var row in hostile)
        {
            var file = In(((string)row[0]).Replace(' ', '-') + ".txt");
            File.WriteAllText(file, (string)row[1]);
            files.Add(file);
        }

        // All files go to one command, which shows that a refused file does not stop the ones
        // after it. The answers come in argument order, so the sound file, listed first, is
        // lines[0].
        var (code, stdout, stderr) = Run(["course", "check", .. files]);

        // One refused file is enough for this exit code, although the sound one passed.
        Assert.Equal(EmberlapCommand.ExitResourceError, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(files.Count, lines.Length);
        var good = JsonNode.Parse(lines[0])!;
        Assert.True(good["finished"]!.GetValue<bool>(), lines[0]);
        Assert.Equal("Good Road", good["name"]!.GetValue<string>());
        // The board number is a function of the course id, so it is worked out again here and
        // compared with the printed one.
        Assert.Equal(CourseId.Board(good["id"]!.GetValue<string>()), good["board"]!.GetValue<int>());
        var missions = good["missions"]!.AsArray().Select(m => m!.GetValue<double>()).ToArray();
        // The four mission times must fall strictly, each one harder than the one before it; equal
        // neighbours fail too.
        Assert.True(missions.Length == 4 && missions[0] > missions[1] && missions[1] > missions[2] && missions[2] > missions[3], lines[0]);
        // Starts at 1 to skip the sound file's answer; from there the rows and the lines advance
        // together.
        int i = 1;
        foreach (var row in hostile)
        {
            var line = JsonNode.Parse(lines[i++])!;
            Assert.False(line["finished"]!.GetValue<bool>());
            // If a description was let through, there is no refused field, and the whole line is
            // put into the text so that the failure message shows what came back.
            Assert.Contains((string)row[2], line["refused"]?.GetValue<string>() ?? "(not refused) " + line.ToJsonString());
        }
        Assert.DoesNotContain("Exception", stderr);

        // The sound file alone exits with ExitOk, so the error code above came from the refused
        // files.
        Assert.Equal(EmberlapCommand.ExitOk, Run("course", "check", In("good.txt")).Code);
        // A device is no description: refused at once, never read.
        var device = Run("course", "check", "/dev/zero");
        Assert.Contains("not a regular file", JsonNode.Parse(device.Out)!["refused"]!.GetValue<string>());
        // A missing file argument and an unknown subcommand are argument errors, a different exit
        // code from that of a file that was read and refused.
        Assert.Equal(EmberlapCommand.ExitBadArguments, Run("course", "check").Code);
        Assert.Equal(EmberlapCommand.ExitBadArguments, Run("course", "paint").Code);
    }

    /// <summary>
    /// A course raced from a file is kept in the profile under its id; its run's ghost file carries the course,
    /// verifies anywhere, and a forged one (another course under the same board, a lap shortened) is refused.
    /// The kept course writes out and is taken in again by another profile.
    /// </summary>
    [Fact]
    public void A_raced_course_is_kept_its_run_verifies_and_forgeries_are_refused()
    {
        // The leading comment line shows that a description need not begin with its course line.
        File.WriteAllText(In("mine.txt"), "# made by hand\n" + Course("Hand Made", Road));
        var race = Run("--profile", In("a"), "--headless", "--autopilot", "--course", In("mine.txt"), "--json");
        Assert.True(race.Code == 0, race.Err);
        var line = JsonNode.Parse(race.Out)!;
        string id = line["course"]!.GetValue<string>();
        int board = line["track"]!.GetValue<int>();
        Assert.True(line["finished"]!.GetValue<bool>());
        // A run on a described course reports the course's board number where a built-in track
        // would report its own number.
        Assert.Equal(CourseId.Board(id), board);
        Assert.True(File.Exists(In($"a/courses/{id}.txt")));

        // The board number stands in the place of the track number. Invariant formatting keeps the
        // machine's locale out of the argument.
        var export = Run("--profile", In("a"), "--export-ghost", board.ToString(System.Globalization.CultureInfo.InvariantCulture), In("run.ghost"));
        Assert.True(export.Code == 0, export.Err);
        // No profile is named here: the verifier takes the course from the ghost file itself.
        var verify = Run("verify", In("run.ghost"), "--json");
        Assert.True(verify.Code == 0, verify.Out + verify.Err);
        Assert.Equal(board, JsonNode.Parse(verify.Out)!["track"]!.GetValue<int>());

        var text = File.ReadAllText(In("run.ghost"));
        // The good text is parsed anew for each forgery, so that each file differs from it in one
        // respect only.
        var swapped = JsonNode.Parse(text)!;
        // Only the description changes; the id and the board stay, so the file now claims an id
        // that its own text does not give.
        swapped["course"]!["description"] = swapped["course"]!["description"]!.GetValue<string>().Replace("FlatShort", "FlatLong");
        File.WriteAllText(In("swapped.ghost"), swapped.ToJsonString());
        var shortened = JsonNode.Parse(text)!;
        shortened["lapTime"] = shortened["lapTime"]!.GetValue<float>() - 0.05f;
        var splits = shortened["splits"]!.AsArray();
        // The last split is set to the shortened lap too, a 30.00 lap becoming 29.95 in both
        // places. The file then agrees with itself, and the refusal has to come from comparing the
        // claim with the run.
        splits[^1] = shortened["lapTime"]!.GetValue<float>();
        File.WriteAllText(In("shortened.ghost"), shortened.ToJsonString());
        var noCourse = JsonNode.Parse(text)!.AsObject();
        noCourse.Remove("course");
        File.WriteAllText(In("nocourse.ghost"), noCourse.ToJsonString());
        // Verdicts come in argument order, which the indexes 0 to 2 below rely on.
        var refused = Run("verify", In("swapped.ghost"), In("shortened.ghost"), In("nocourse.ghost"), "--json");
        Assert.Equal(EmberlapCommand.ExitResourceError, refused.Code);
        var verdicts = refused.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.All(verdicts, v => Assert.False(v["verified"]!.GetValue<bool>()));
        Assert.Contains("is not the course", verdicts[0]["line"]!.GetValue<string>());
        Assert.Contains("the file claims", verdicts[1]["line"]!.GetValue<string>());
        Assert.Contains("carries no course", verdicts[2]["line"]!.GetValue<string>());

        Assert.Equal(EmberlapCommand.ExitOk, Run("course", "export", id, In("out.txt"), "--profile", In("a")).Code);
        // Reading the exported text gives its id afresh, so equal ids show that the export kept
        // the course intact.
        Assert.Equal(id, CourseCheck.Read(File.ReadAllText(In("out.txt")), "out.txt").Id);
        Assert.Equal(EmberlapCommand.ExitOk, Run("course", "import", In("out.txt"), "--profile", In("b")).Code);
        Assert.True(File.Exists(In($"b/courses/{id}.txt")));
        Assert.Equal(EmberlapCommand.ExitResourceError, Run("course", "export", new string('0', CourseId.LENGTH), In("none.txt"), "--profile", In("b")).Code);

        File.WriteAllText(In("bad.txt"), Course("Bad", "FlatStart", "FlatUp", "FlatFinish"));
        var bad = Run("--profile", In("c"), "--headless", "--autopilot", "--course", In("bad.txt"), "--json");
        Assert.Equal(EmberlapCommand.ExitResourceError, bad.Code);
        // Pieces are numbered from 0 at the start piece, so FlatUp, the second one, is named as
        // Track1.
        Assert.True(bad.Err.Contains("course refused: bad.txt: Track1 (FlatUp) begins at grade 1"), bad.Err);
        Assert.Equal("", bad.Out);
    }

    /// <summary>The course of a day is the same course wherever it is drawn and another the next day; the
    /// autopilot finished it before it was offered.</summary>
    [Fact]
    public void The_course_of_a_day_is_one_course_that_day_and_another_the_next()
    {
        // Each run has a profile of its own, so the first two cannot agree merely because a course
        // was kept. They also cover both spellings of the option, with a space and with an equals
        // sign.
        var first = Run("--profile", In("d1"), "--headless", "--autopilot", "--daily", "2026-05-04", "--json");
        var again = Run("--profile", In("d2"), "--headless", "--autopilot", "--daily=2026-05-04", "--json");
        var next = Run("--profile", In("d3"), "--headless", "--autopilot", "--daily", "2026-05-05", "--json");
        foreach (var run in new[] { first, again, next })
        {
            Assert.True(run.Code == 0, run.Err);
            Assert.True(JsonNode.Parse(run.Out)!["finished"]!.GetValue<bool>(), run.Out);
        }
        string Id((int, string Out, string) run) => JsonNode.Parse(run.Out)!["course"]!.GetValue<string>();
        Assert.Equal(Id(first), Id(again));
        Assert.NotEqual(Id(first), Id(next));

        Assert.Equal(EmberlapCommand.ExitBadArguments, Run("--daily", "yesterday").Code);
        // The file x.txt is not created in this test, yet the answer is an argument error: the
        // clash of the two options is settled before the file matters.
        Assert.Equal(EmberlapCommand.ExitBadArguments, Run("--daily", "--course", In("x.txt")).Code);

        // What the server's site asks the game: the course each date gives, the same the races above drove.
        var named = Run("course", "daily", "2026-05-04", "2026-05-05");
        Assert.True(named.Code == 0, named.Err);
        var lines = named.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal([("2026-05-04", Id(first)), ("2026-05-05", Id(next))], lines.Select(l => (l["date"]!.GetValue<string>(), l["id"]!.GetValue<string>())));
        Assert.Equal(CourseId.Board(Id(first)), lines[0]["board"]!.GetValue<int>());
        // The cases are no date, a date without its leading zeros, and a valid date followed by an
        // unwanted option. The last must print nothing either, so a caller gets no partial answer
        // along with the error.
        foreach (var bad in new[] { new[] { "course", "daily" }, ["course", "daily", "2026-5-4"], ["course", "daily", "2026-05-04", "--json"] })
        {
            var refused = Run(bad);
            Assert.Equal((EmberlapCommand.ExitBadArguments, ""), (refused.Code, refused.Out));
        }
    }
}

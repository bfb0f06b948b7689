/*
 * Runs the whole command in-process through EmberlapCommand.Run and judges it by its exit code,
 * standard output and standard error. Launch adds a profile under a temp folder to each command
 * line, and Dispose removes that folder. The bad-argument cases need nothing on disk, while the
 * broken-install cases first copy the shipped assets beside the profile, damage the copy and pass
 * it as the asset root. The last test plays a race against a port that refuses connections, then
 * reads the JSON from stdout and the log file left in the profile.
 */
using System.Text.Json;
using Emberlap.Desktop.Launch;

namespace Emberlap.Desktop.Tests.Launch;

/// <summary>What a launch does with arguments it cannot act on and with a broken install.</summary>
public class LaunchCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own folder and
    /// cannot see the profile or assets of another row.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "emberlap-launch-" + Guid.NewGuid().ToString("N"));

    private string Profile => Path.Combine(_root, "profile");

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would make the delete below fail, so the pools go first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A refused command line creates no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private (int Code, string Stdout, string Stderr) Launch(string line, string? assetRoot = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The line is cut at spaces with no quoting, so no argument in it may contain one. The
        // profile path is added after the cut and stays whole even when the temp path has spaces.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(["--profile", Profile]).ToArray();
        int code = EmberlapCommand.Run(args, stdout, stderr, assetRoot: assetRoot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--headless --frames 5 --track 3", "emberlap: --track needs --autopilot (or --bench)")]
    [InlineData("--headless --frames 5 --car 1", "emberlap: --car needs --autopilot (or --bench)")]
    [InlineData("--headless --runs 2", "emberlap: --runs needs --autopilot (or --bench)")]
    [InlineData("--headless --json", "emberlap: --json needs --autopilot")]
    [InlineData("--bench --json", "emberlap: --json needs --autopilot")]
    [InlineData("--headless --autopilot --track 9999", "emberlap: --track needs a track index from 0 to 44, got '9999'")]
    [InlineData("--headless --autopilot --car 40", "emberlap: --car needs a car index from 0 to 39, got '40'")]
    [InlineData("--bench --track 9999", "emberlap: --track needs a track index from 0 to 44, got '9999'")]
    public void Options_that_would_be_ignored_or_wait_forever_are_bad_arguments(string line, string message)
    {
        var (code, stdout, stderr) = Launch(line);

        Assert.Equal(2, code);
        // Exact equality, with one line ending, also proves that nothing else was written to
        // stderr.
        Assert.Equal(message + Environment.NewLine, stderr);
        Assert.Equal("", stdout);
        // The test never makes this folder, so finding it would mean the profile was opened before
        // the arguments were checked.
        Assert.False(Directory.Exists(Profile), "a bad command line touched the profile");
    }

    /// <summary>A copy of the shipped assets with one thing broken.</summary>
    private string BrokenAssets(Action<string> breakIt)
    {
        var assets = Path.Combine(_root, "assets");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        breakIt(assets);
        return assets;
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create folders, so the target comes first; this also creates the temp
        // root on the outermost call.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Replace returns the text unchanged when it finds nothing, which would leave the install
        // whole; this stops the test at the real cause if an asset is reworded.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>
    /// The first value selects the damage in the test's switch; the second holds the pieces that
    /// must all stand in the one error line.
    /// </summary>
    public static TheoryData<string, string[]> BrokenInstalls => new()
    {
        { "empty car catalogue", ["catalogue Data/Car: <Car> holds no <Data> record"] },
        { "missing course", ["course Track/Course01.json: no such file"] },
        { "missing car file", ["car file Car/CarB03.json: no such file"] },
        { "missing 2D UI", ["Screens/2D UI.json: no such screen asset"] },
        { "button bound to a missing operation", ["Screens/InGamePannel", "Play.button: \"method\" names \"ReadyToStartSingel\", which UI2DManager does not have"] },
        { "car 1e30 long", ["car file Car/CarD01.json: \"length\" is 1e30, more than 20 units"] },
    };

    [Theory]
    [MemberData(nameof(BrokenInstalls))]
    public void A_broken_install_exits_1_with_one_line_naming_the_file_and_the_element(string fault, string[] said)
    {
        var assets = BrokenAssets(a =>
        {
            switch (fault)
            {
                case "empty car catalogue": File.WriteAllText(Path.Combine(a, "Data", "Car.xml"), "<?xml version=\"1.0\"?>\n<Car>\n</Car>\n"); break;
                case "missing course": File.Delete(Path.Combine(a, "Track", "Course01.json")); break;
                // Not the car a launch drives: any car of the catalogue without its file is a broken install.
                case "missing car file": File.Delete(Path.Combine(a, "Car", "CarB03.json")); break;
                case "missing 2D UI": File.Delete(Path.Combine(a, "Screens", "2D UI.json")); break;
                case "button bound to a missing operation": Edit(Path.Combine(a, "Screens", "InGamePannel.json"), "\"ReadyToStartSingle\"", "\"ReadyToStartSingel\""); break;
                // The match stops at the decimal point so the JSON stays valid: "length": 2.5
                // would become "length": 1e30, "was": 2.5. Being the default, this branch also
                // takes any fault name without a case of its own.
                default: Edit(Path.Combine(a, "Car", "CarD01.json"), "\"length\": 2.", "\"length\": 1e30, \"was\": 2."); break;
            }
        });

        var (code, stdout, stderr) = Launch("--headless --frames 30 --autopilot", assets);

        Assert.True(code == 1, $"{fault}: exited {code}; {stderr}");
        var line = Assert.Single(stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("emberlap: ", line);
        foreach (var part in said) Assert.Contains(part, line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Json_lines_alone_reach_stdout_while_the_game_server_is_unreachable()
    {
        using var refused = new RefusedPort();

        var (code, stdout, stderr) = Launch($"--headless --autopilot --runs 1 --json --config GameServerHost=localhost --config GameServerPort={refused.Port}");

        Assert.True(code == 0, stderr);
        var lines = stdout.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One run must give exactly one line, and Parse throws if it is not JSON. No --track was
        // passed, so the race is on track 0.
        using (var race = JsonDocument.Parse(Assert.Single(lines))) Assert.Equal(0, race.RootElement.GetProperty("track").GetInt32());
        var log = File.ReadAllText(Path.Combine(Profile, "emberlap.log"));
        Assert.Contains("[info] **Connect failed.**", log);
        Assert.Contains("[error] Connect Complete Failed - SocketException: Connection refused", log);
        // Every entry starts with its time; only debug entries run over several lines (their stack traces).
        var entries = System.Text.RegularExpressions.Regex.Split(log, @"(?m)^(?=\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[)");
        // The split is at a lookahead, so each entry keeps its time and any empty piece before the
        // first is skipped. "   at " is how .NET begins a stack frame.
        Assert.All(entries.Where(e => e.Length > 0 && !e.Contains(" [debug] ", StringComparison.Ordinal)), e => Assert.DoesNotContain("   at ", e));
    }
}

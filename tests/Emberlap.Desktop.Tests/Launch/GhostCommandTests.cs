/*
 * Exercises ghost files from export to verification: a run is driven and exported from one
 * profile, raced against in another, and verified by driving its input again. Bad files are mostly
 * made by editing a good one, and the commands must treat them differently: a race logs the reason
 * and goes on without the ghost, while verify rejects the file with one line. Some tests take a
 * ready run from TestGhostFiles and call GhostVerifier or GhostCommands directly. No constructor
 * makes the temporary folder, so a test must run a command with a profile in it, or create it,
 * before writing files there.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Emberlap.Desktop.Launch;
using Emberlap.Game.Online;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Protocol.Online;

namespace Emberlap.Desktop.Tests.Launch;

/// <summary>The ghost-file commands as a player runs them: export from one profile, race and verify in another.</summary>
public class GhostCommandTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-ghostcmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, as in the test of bad arguments. The
        // DirectoryNotFoundException this raises is an IOException, so the catch covers that case
        // too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_folder, name);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = EmberlapCommand.Run(args, stdout, stderr, assetRoot: Assets);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_ghost_exported_from_one_profile_verifies_and_races_in_another_and_bad_files_are_refused_with_one_line()
    {
        var drive = Run("--profile", In("a"), "--headless", "--autopilot", "--track", "2", "--json");
        Assert.Equal(0, drive.Code);
        float lap = JsonNode.Parse(drive.Out)!["lapTime"]!.GetValue<float>();

        var export = Run("--profile", In("a"), "--export-ghost", "2", In("best.ghost"));
        Assert.True(export.Code == 0, export.Err);
        Assert.Equal(0, Run("verify", In("best.ghost")).Code);

        // Another profile races it: the ghost's track is selected and the ghost rides along.
        var race = Run("--profile", In("b"), "--headless", "--autopilot", "--ghost", In("best.ghost"), "--json");
        Assert.Equal(0, race.Code);
        Assert.Equal(2, JsonNode.Parse(race.Out)!["track"]!.GetValue<int>());
        var log = File.ReadAllText(In("b/emberlap.log"));
        Assert.Contains("racing the ghost of", log);
        Assert.Contains("CURRENT:0 TOTAL:1", log);
        // The result gives the place against it: behind it with a slower car, ahead with a faster one.
        foreach (var (car, place) in new[] { ("1", 2), ("39", 1) })
        {
            var raced = Run("--profile", In("b" + car), "--headless", "--autopilot", "--car", car, "--ghost", In("best.ghost"), "--json");
            // With one ghost in the race the place is either 1 or 2.
            Assert.Equal((1, place), (JsonNode.Parse(raced.Out)!["ghosts"]!.GetValue<int>(), JsonNode.Parse(raced.Out)!["place"]!.GetValue<int>()));
        }

        var text = File.ReadAllText(In("best.ghost"));
        var json = JsonNode.Parse(text)!;
        var positions = json["ghost"]!["recordPositionList"]!.AsArray();
        // Only the middle position is moved, by 40 along x. Its neighbours stay, so the path leaps
        // away and back, which is too far for a car between two positions.
        positions[positions.Count / 2]!["x"] = positions[positions.Count / 2]!["x"]!.GetValue<float>() + 40f;
        File.WriteAllText(In("teleport.ghost"), json.ToJsonString());
        File.WriteAllText(In("garbage.ghost"), "\u0001\u0002 not a ghost");
        var newer = JsonNode.Parse(text)!;
        // Nothing but the version changes, so the refusal must come from the version alone.
        newer["formatVersion"] = 99;
        File.WriteAllText(In("newer.ghost"), newer.ToJsonString());

        foreach (var (file, why) in new[] { ("teleport.ghost", "the ghost jumps"), ("garbage.ghost", "not a ghost file"), ("newer.ghost", "newer than this game reads") })
        {
            // Each bad file gets a profile of its own. The log then holds that one run, and the
            // check for a single line about the ghost file stays valid.
            var refused = Run("--profile", In(file + ".profile"), "--headless", "--autopilot", "--ghost", In(file), "--json");
            // A bad ghost does not fail the race, so the exit code is 0 here, while verify below
            // exits with 1 for the same file.
            Assert.Equal(0, refused.Code);
            var line = Assert.Single(File.ReadAllLines(In(file + ".profile/emberlap.log")), l => l.Contains("ghost file"));
            Assert.Contains(why, line);
            // The game plays on: the run is driven and reported.
            Assert.True(JsonNode.Parse(refused.Out)!["finished"]!.GetValue<bool>());

            var verify = Run("verify", In(file));
            Assert.Equal(1, verify.Code);
            Assert.StartsWith("rejected: ", verify.Out);
            Assert.Single(verify.Out.TrimEnd().Split('\n'));
        }

        // When --track and the ghost's track differ, the asked track wins and the ghost is
        // dropped.
        var otherTrack = Run("--profile", In("c"), "--headless", "--autopilot", "--track", "3", "--ghost", In("best.ghost"), "--json");
        Assert.Equal(0, otherTrack.Code);
        Assert.Single(File.ReadAllLines(In("c/emberlap.log")), l => l.Contains("is for track 2 (Course03), not the asked track 3; racing without it"));
        Assert.Equal(3, JsonNode.Parse(otherTrack.Out)!["track"]!.GetValue<int>());
        Assert.True(lap > 0);
    }

    [Fact]
    public void A_pose_moved_less_than_a_teleport_is_caught_by_driving_the_run_again()
    {
        var file = TestGhostFiles.AutopilotGhost(1);
        // ToList copies the positions, so the edit does not reach the list held by the helper's
        // ghost.
        var moved = file.Ghost.recordPositionList.ToList();
        moved[moved.Count / 2] += new Vector3(1.5f, 0f, 0f);
        // Lap, splits, start pose and input are carried over unchanged. Driving that input again
        // gives the true path, against which the moved position stands out.
        var edited = new GhostFile
        {
            Track = file.Track, TrackKey = file.TrackKey, Car = file.Car, CarKey = file.CarKey, LapTime = file.LapTime,
            Splits = file.Splits, StartPosition = file.StartPosition, StartRotation = file.StartRotation,
            Ghost = new ReplaySave(moved), Input = file.Input,
        };
        // The file must get through parsing for the test to mean anything: a shift of 1.5 is not
        // refused as a jump, so it is left to the drive to find it.
        var reread = GhostFile.Parse(edited.ToJson(), "moved");
        var verdict = GhostVerifier.Verify(reread, Assets);
        Assert.False(verdict.Verified);
        Assert.Contains($"ghost position {moved.Count / 2} is not where the car was", verdict.Line);
    }

    [Fact]
    public void The_steering_scheme_a_file_names_is_the_one_its_input_is_driven_with()
    {
        var file = TestGhostFiles.AutopilotGhost(1);
        var claimed = GhostFile.Parse(file.ToJson().Replace("\"oneSwitch\":false", "\"oneSwitch\":true"), "one switch");
        // Guards the text replacement above: if the JSON were written with other spacing, nothing
        // would be replaced and the next check would test the wrong thing.
        Assert.True(claimed.OneSwitch);
        Assert.False(GhostVerifier.Verify(claimed, Assets).Verified);
    }

    /// <summary>
    /// The lines are split at single spaces, so an argument here cannot contain one. They cover
    /// missing arguments, a worker without --json, a track that is no number or is out of range,
    /// and an export combined with a run.
    /// </summary>
    [Theory]
    [InlineData("verify")]
    [InlineData("verify --worker")]
    [InlineData("verify a --frames")]
    [InlineData("--export-ghost 2")]
    [InlineData("--export-ghost x f.ghost")]
    [InlineData("--export-ghost 999 f.ghost")]
    [InlineData("--export-ghost 1 f.ghost --headless")]
    public void Bad_ghost_command_arguments_exit_2_with_one_line(string line)
    {
        var (code, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Verify_takes_several_files_in_one_process_and_a_worker_takes_run_files_one_line_each()
    {
        var good = TestGhostFiles.AutopilotGhost(1);
        // No command with a profile runs in this test, so the folder has to be made before the
        // first save.
        Directory.CreateDirectory(_folder);
        good.Save(In("good.ghost"));
        File.WriteAllText(In("garbage.ghost"), "not a ghost");
        // The good file is given again after the garbage one to show that a rejection does not
        // affect what follows; one rejection still makes the exit code 1.
        var several = Run("verify", In("good.ghost"), In("garbage.ghost"), In("good.ghost"), "--json");
        Assert.Equal(1, several.Code);
        var lines = several.Out.TrimEnd().Split('\n').Select(l => JsonNode.Parse(l)!["verified"]!.GetValue<bool>());
        Assert.Equal([true, false, true], lines);

        // The worker: one JSON string a line on stdin, one verdict line each, until stdin ends; a bad line is a rejected file.
        string text = File.ReadAllText(In("good.ghost"));
        // Serializing escapes the line breaks in the file's text, so a whole ghost file fits on
        // one input line. The input has four lines, a good file, a bad line, an empty one and the
        // good file again, but three verdicts are expected: the empty line gets none.
        var input = new StringReader(System.Text.Json.JsonSerializer.Serialize(text) + "\nnot a json string\n\n" + System.Text.Json.JsonSerializer.Serialize(text) + "\n");
        var stdout = new StringWriter();
        // TryRun is called directly because the Run helper has no way to pass the input reader.
        // The worker exits with 0 even though it rejected a line; the verdict lines carry the
        // results.
        Assert.Equal(0, GhostCommands.TryRun(["verify", "--worker", "--json"], stdout, new StringWriter(), Assets, input));
        var verdicts = stdout.ToString().TrimEnd().Split('\n').Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal([true, false, true], verdicts.Select(v => v["verified"]!.GetValue<bool>()));
        // Index 2 is the verdict after the bad line, so its figures also show that the worker
        // recovered.
        Assert.Equal((1, good.Car, ConnectorManager.LapMicroseconds(good.LapTime)), (verdicts[2]["track"]!.GetValue<int>(), verdicts[2]["car"]!.GetValue<int>(), verdicts[2]["lapMicroseconds"]!.GetValue<long>()));
        Assert.Contains("not a JSON string", verdicts[1]["line"]!.GetValue<string>());
    }

    [Fact]
    public void Exporting_a_track_without_a_best_run_says_so()
    {
        var (code, _, stderr) = Run("--profile", In("empty"), "--export-ghost", "4", In("none.ghost"));
        Assert.Equal(1, code);
        Assert.Contains("holds no best run of track 4", stderr);
        Assert.False(File.Exists(In("none.ghost")));
    }

    /// <summary>
    /// The data is static and cannot know a test's temporary folder, so FOLDER and LONG stand in
    /// the command and in the expected answer until the test puts the real paths in both.
    /// </summary>
    public static TheoryData<string, string, string> FilesThatAreNotFiles => new()
    {
        // command (FOLDER is a folder of the test's, LONG a file of one endless line), where the answer is, what it says
        { "verify /dev/zero", "out", "rejected: /dev/zero: it is not a regular file (a device, a pipe or a socket)" },
        { "--headless --play-input /dev/zero", "err", "emberlap: /dev/zero: it is not a regular file (a device, a pipe or a socket)" },
        { "--headless --play-input FOLDER", "err", "emberlap: FOLDER: it is a folder, not a file" },
        { "--headless --play-input LONG", "err", "emberlap: LONG: line 1: longer than 4096 characters" },
        { "verify FOLDER", "out", "rejected: FOLDER: it is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(FilesThatAreNotFiles))]
    public void A_file_to_read_that_is_a_device_a_folder_or_endless_is_refused_with_one_line(string command, string where, string said)
    {
        Directory.CreateDirectory(In("folder"));
        File.WriteAllText(In("long"), new string('0', 100_000));
        string Named(string text) => text.Replace("FOLDER", In("folder")).Replace("LONG", In("long"));

        string[] args = Named(command).Split(' ');
        // Playback is given a profile inside the test's folder, while verify runs without one.
        var (code, stdout, stderr) = Run(args[0] == "verify" ? args : [.. args, "--profile", In("p")]);

        Assert.Equal(1, code);
        Assert.Equal(Named(said), (where == "out" ? stdout : stderr).Trim());
    }

    [Fact]
    public void An_export_goes_only_to_a_regular_file_or_a_new_one_in_a_folder_that_exists()
    {
        // Gives the profile a best run of track 0, so that the exports below can fail only because
        // of their target.
        Assert.Equal(0, Run("--profile", In("a"), "--headless", "--autopilot", "--track", "0", "--json").Code);

        // On Linux a write to /dev/full fails as if the disk were full. The message names the kind
        // of file instead, so the target is judged before data is written.
        var device = Run("--profile", In("a"), "--export-ghost", "0", "/dev/full");
        Assert.Equal((1, "emberlap: cannot write /dev/full: it is not a regular file (a device, a pipe or a socket), which a file must not replace"), (device.Code, device.Err.Trim()));
        // The path must still be a device afterwards, not a regular file put in its place.
        Assert.Equal(Emberlap.Platform.Files.FileKind.Other, Emberlap.Platform.Files.FileKinds.Of("/dev/full"));

        var nowhere = Run("--profile", In("a"), "--export-ghost", "0", In("made/up/best.ghost"));
        Assert.Equal((1, $"emberlap: cannot write {In("made/up/best.ghost")}: its folder {In("made/up")} does not exist"), (nowhere.Code, nowhere.Err.Trim()));
        Assert.False(Directory.Exists(In("made")));

        File.WriteAllText(In("old.ghost"), "an older file");
        Assert.Equal(0, Run("--profile", In("a"), "--export-ghost", "0", In("old.ghost")).Code);
        // The old text was no ghost file, so a passing verification shows that the export replaced
        // it whole.
        Assert.Equal(0, Run("verify", In("old.ghost")).Code);
    }
}

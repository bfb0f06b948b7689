/*
 * Races on a small mounted disk, once while it is writable so that the profile's files exist, and
 * again after it has been filled or made read-only. Race turns a launch into its exit code, its
 * JSON lines and its error text. Each test then opens one of the profile's stores directly with a
 * MemoryLog, to check the message it gives when it cannot write.
 */
using System.Text.Json;
using Emberlap.Desktop.Launch;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.Desktop.Tests.Launch;

/// <summary>Launches on a profile whose disk fills up or turns read-only: the run ends, pays and races its ghosts.</summary>
public class UnwritableProfileLaunchTests
{
    private static (int Code, JsonElement[] Lines, string Stderr) Race(string profile, bool online)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = ["--headless", "--profile", profile, "--autopilot", "--track", "0", "--runs", "1", "--json", .. (online ? new[] { "--online" } : [])];
        int code = EmberlapCommand.Run(args, stdout, stderr);
        // Clone detaches each element from its JsonDocument. A carriage return left by the split
        // is white space to the JSON parser.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        return (code, lines, stderr.ToString());
    }

    [TinyDiskFact]
    public void A_disk_that_fills_up_between_launches_lets_the_run_end_pay_and_say_so()
    {
        using var disk = TinyDisk.Mount(1024);
        var profile = Path.Combine(disk.Path, "p");
        // This first race has to succeed: it creates the profile that the second one finds on the
        // full disk.
        Assert.Equal(0, Race(profile, online: false).Code);
        disk.Fill();

        var (code, lines, stderr) = Race(profile, online: false);

        Assert.True(code == 0, stderr);
        var run = Assert.Single(lines);
        Assert.True(run.GetProperty("finished").GetBoolean());
        Assert.True(run.GetProperty("coins").GetInt32() > 0);

        // The log file cannot take the lines either: what the games service says when the disk fills while it
        // is open is seen through a log of the test's (a store opened on a full disk is read into memory).
        disk.Free();
        var log = new MemoryLog();
        using var games = new LocalGamesService("local", Path.Combine(profile, LocalGamesService.DefaultFileName), log);
        games.Authenticate(_ => { });
        disk.Fill();
        var answers = new List<bool>();
        // Every name is new and over 200 characters long, so the store keeps growing until a save
        // is refused; 2000 is only a stop for the case where none is. The loop sees a refusal once
        // the callback has added false to answers.
        for (int i = 0; i < 2000 && !answers.Contains(false); i++) games.ReportProgress(new string('a', 200) + i, 100, answers.Add);
        games.ReportScore(12_345, "board", answers.Add);
        Assert.True(answers.Contains(false), string.Join(" | ", log.Lines));
        // More than one save may fail, so only the first error is read; First throws if there is
        // none.
        var error = log.Messages(LogLevel.Error).First();
        Assert.Contains("games: could not save", error);
        Assert.Contains("this run's scores and achievements are not kept", error);
    }

    [TinyDiskFact]
    public void A_read_only_profile_still_races_the_ghosts_its_cloud_file_holds()
    {
        using var disk = TinyDisk.Mount(2048);
        var profile = Path.Combine(disk.Path, "p");
        Assert.Equal(0, Race(profile, online: false).Code);
        disk.MakeReadOnly();

        var (code, lines, stderr) = Race(profile, online: true);

        Assert.True(code == 0, stderr);
        // The profile was new, so the one ghost comes from the offline race above, read back from
        // a file that can no longer be written.
        Assert.Equal(1, Assert.Single(lines).GetProperty("ghosts").GetInt32());
        var log = new MemoryLog();
        var file = Path.Combine(profile, SqliteCloudDatabase.DefaultFileName);
        // Opening the store is the whole step: the constructor must log the single error checked
        // below.
        using (new SqliteCloudDatabase(file, log: log)) { }
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"cloud: cannot write {file}", error.Message);
        Assert.Contains("read its 1 values, and changes in this run are kept in memory only", error.Message);
    }
}

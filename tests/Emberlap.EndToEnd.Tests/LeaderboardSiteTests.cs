using System.Net;
using Emberlap.Game;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Protocol.Online;
using Emberlap.Server;
using Emberlap.Server.Verification;

namespace Emberlap.EndToEnd.Tests;

/// <summary>A race in the game, with a name and a game server, reaches the server's leaderboard site: the
/// record under the player's name with its splits, and a ghost file the game reads back to race.</summary>
public class LeaderboardSiteTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private const int Track = 1;

    // Ticks the scene's autopilot through its one race; the host goes on ticking the scene after it.
    private static (SceneHost Host, RunReport Report) Race(Scene scene)
    {
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>()!;
        pilot.QuitWhenDone = false;
        for (int i = 0; i < AutopilotRun.MAX_FRAMES && !pilot.IsDone; i++) host.Tick(AutopilotRun.FRAME);
        return (host, pilot.Reports[0]);
    }

    [Fact]
    public async Task The_games_record_shows_on_the_site_under_its_name_with_a_ghost_file_the_game_races()
    {
        using var server = new ServerFixture();
        var options = new ServerOptions(IPAddress.Loopback, 0, "");
        await using var http = Program.Http(options, 0, server.RecordStore, new MemoryLog(), new Emberlap.Server.Operations.ServerMetrics(), TimeSpan.Zero);
        http.Start();
        using var client = new HttpClient { BaseAddress = new Uri("http://" + http.LocalEndPoint), Timeout = TimeSpan.FromSeconds(20) };

        var services = PlatformServices.InMemory();
        services.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, "127.0.0.1");
        services.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, server.Port.ToString());
        services.Config.Set(ConnectorManager.PLAYER_NAME_KEY, "<i>Ace</i>");
        var launch = GameLaunchOptions.Default with { Autopilot = true, Track = Track, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, Assets, launch);
        var (host, report) = Race(scene);
        Assert.True(report.Finished);

        // The lap and its run file go out on the connector's threads: the board shows them soon after.
        string board = "";
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(30) && !board.Contains("&lt;i&gt;Ace&lt;/i&gt;"); )
        {
            host.Tick(AutopilotRun.FRAME);
            board = await client.GetStringAsync("/track/" + Track);
        }
        Assert.Contains("&lt;i&gt;Ace&lt;/i&gt;", board);
        string recordPath = System.Text.RegularExpressions.Regex.Match(board, "href=\"(/record/\\d+)\"").Groups[1].Value;
        string page = await client.GetStringAsync(recordPath);
        Assert.Contains("<svg class=\"graph\"", page);
        Assert.Contains("This is the track&#x27;s best run.", page);

        string file = await client.GetStringAsync(recordPath + "/ghost");
        TestGhostFiles.UseCatalogue();
        var ghost = GhostFile.Parse(file, "downloaded");
        Assert.Equal((Track, 0), (ghost.Track, ghost.Car));
        Assert.Equal(ghost.Splits.Count, System.Text.RegularExpressions.Regex.Matches(page, "<circle ").Count);

        // Another player's game takes the downloaded file as a dropped file is taken, and races its ghost.
        string saved = Path.Combine(Path.GetTempPath(), "emberlap-site-ghost-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(saved, file);
        try
        {
            using var other = GameBootstrap.CreateMainScene(PlatformServices.InMemory(), Assets,
                GameLaunchOptions.Default with { Autopilot = true, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null });
            other.FindObjectOfType<FileGhostRacer>(includeInactive: true)!.Race(saved);
            var (_, raced) = Race(other);
            Assert.Equal((Track, 1), (raced.Track, raced.Ghosts));
        }
        finally
        {
            File.Delete(saved);
        }
    }

    /// <summary>
    /// The course of the day, raced by a game through the server, is the one the site calls so: the server asks
    /// the game's own program which course today's is. A course published by hand under the day's name is listed
    /// among the newest under that name, and is no course of the day.
    /// </summary>
    [Fact]
    public async Task The_course_of_the_day_a_game_races_is_the_one_the_site_calls_so_and_one_named_like_it_is_not()
    {
        using var server = new ServerFixture();
        var game = new VerifierCommand("dotnet", [Path.Combine(AppContext.BaseDirectory, "emberlap.dll")]);
        var options = new ServerOptions(IPAddress.Loopback, 0, "") { Verifier = game };
        await using var http = Program.Http(options, 0, server.RecordStore, new MemoryLog(), new Emberlap.Server.Operations.ServerMetrics(), TimeSpan.Zero);
        http.Start();
        string url = "http://" + http.LocalEndPoint;
        using var client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(20) };

        var today = DailyCourse.Today();
        string day = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var daily = CourseProving.Daily(today, Assets)!.Track;
        var services = PlatformServices.InMemory();
        services.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, "127.0.0.1");
        services.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, server.Port.ToString());
        services.Config.Set(ConnectorManager.PLAYER_NAME_KEY, "Ace");
        services.Extra.Add<ICloudDatabase>(new RestCloudDatabase(url));
        var launch = GameLaunchOptions.Default with { Autopilot = true, Track = daily.UID, Course = daily, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, Assets, launch);
        var (host, report) = Race(scene);
        Assert.True(report.Finished);

        // Anyone may publish a course under the day's name.
        string fake = "course " + DailyCourse.NameOf(today) + "\nFlatStart\nFlatLong\nFlatLong\nFlatLong\nFlatFinish\n";
        string fakeId = CourseIdentity.OfText(fake);
        var put = await client.PutAsync("/courses/" + fakeId + ".json", new StringContent(
            System.Text.Json.JsonSerializer.Serialize(new { id = fakeId, description = fake, author = "" })));
        Assert.True(put.IsSuccessStatusCode, put.StatusCode.ToString());

        string todays = "<a href=\"/track/" + daily.UID + "\">Today, " + day + "</a>";
        string index = "";
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(60) && !(index.Contains(todays) && index.Contains(">Ace<")); )
        {
            host.Tick(AutopilotRun.FRAME);
            index = await client.GetStringAsync("/");
        }
        Assert.Contains(todays, index);
        Assert.Contains("<a href=\"/track/" + CourseIdentity.Board(fakeId) + "\">" + DailyCourse.NameOf(today) + "</a>", index);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(index, ">Today, "));
        string board = await client.GetStringAsync("/track/" + daily.UID);
        Assert.Contains("<h1>Course of the day " + day + "</h1>", board);
        Assert.Contains(">Ace</a>", board);
        Assert.DoesNotContain("Course of the day", await client.GetStringAsync("/track/" + CourseIdentity.Board(fakeId)));
    }
}


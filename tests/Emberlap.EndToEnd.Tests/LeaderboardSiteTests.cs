using System.Net;
using Emberlap.Game;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Server;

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
}

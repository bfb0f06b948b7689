using System.Text.Json;
using Emberlap.Desktop.Launch;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.EndToEnd.Tests;

/// <summary>Headless launches that upload a record run as a ghost and race it in a later online launch.</summary>
public class OnlineLaunchTests : IDisposable
{
    private readonly List<string> _profiles = new();

    private string NewProfile()
    {
        var profile = Path.Combine(Path.GetTempPath(), "emberlap-online-" + Guid.NewGuid().ToString("N"));
        _profiles.Add(profile);
        return profile;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var p in _profiles.Where(Directory.Exists)) Directory.Delete(p, recursive: true);
    }

    /// <summary>One autopilot launch on track 0; its single JSON line.</summary>
    private static JsonElement Launch(string profile, bool online, params string[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = ["--headless", "--profile", profile, "--autopilot", "--track", "0", "--runs", "1", "--json", .. (online ? new[] { "--online" } : []), .. extra];
        int code = EmberlapCommand.Run(args, stdout, stderr);
        Assert.True(code == 0, $"exited {code}: {stderr}");
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    private static void AssertRacedGhosts(JsonElement line, int atLeast)
    {
        Assert.Equal("online", line.GetProperty("mode").GetString());
        Assert.True(line.GetProperty("ghosts").GetInt32() >= atLeast, line.ToString());
        Assert.True(line.GetProperty("finished").GetBoolean(), line.ToString());
        Assert.Equal(JsonValueKind.Number, line.GetProperty("place").ValueKind);
    }

    [Fact]
    public async Task A_first_finish_uploads_a_ghost_to_the_profiles_store_and_the_next_online_launch_races_it()
    {
        var profile = NewProfile();
        var single = Launch(profile, online: false);
        Assert.Equal(("single", 0, JsonValueKind.Null), (single.GetProperty("mode").GetString(), single.GetProperty("ghosts").GetInt32(), single.GetProperty("place").ValueKind));
        using (var store = new SqliteCloudDatabase(Path.Combine(profile, SqliteCloudDatabase.DefaultFileName)))
        {
            Assert.Single(await store.Root.Child("0").OrderByChild("timestamp").LimitToLast(10).GetValueAsync());
        }

        AssertRacedGhosts(Launch(profile, online: true), 1);
        // The ghost raced was the player's own upload: the board lists the player alone.
        using var games = new LocalGamesService("reader", Path.Combine(profile, LocalGamesService.DefaultFileName));
        games.Authenticate(_ => { });
        LeaderboardScores? board = null;
        games.LoadScores("emberlap.board.track01", LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => board = s);
        var row = Assert.Single(board!.Scores);
        Assert.DoesNotContain(ConnectorManager.GHOST_PLAYER_PREFIX, row.PlayerId);
    }

    public static TheoryData<string> RestServers => new(GhostRestServers.All.Keys);

    [Theory]
    [MemberData(nameof(RestServers))]
    public void Two_profiles_sharing_one_rest_server_race_each_others_ghosts(string kind)
    {
        using var server = GhostRestServers.All[kind]();
        string url = "CloudDatabaseUrl=" + server.BaseUrl;
        var alice = NewProfile();
        var bob = NewProfile();

        Launch(alice, online: false, "--config", url);
        // Bob's first run races alice's ghost and, as his first finish, uploads his own.
        AssertRacedGhosts(Launch(bob, online: true, "--config", url), 1);
        AssertRacedGhosts(Launch(alice, online: true, "--config", url), 2);
        Assert.False(File.Exists(Path.Combine(alice, SqliteCloudDatabase.DefaultFileName)), "the embedded store was used beside the REST one");
        if (server is FakeCloudServer fake)
        {
            // Each ghost is written under a key of its run's own, so sending it again never makes a second one.
            Assert.Contains(fake.Requests, r => r.Method == "PUT" && r.Target.StartsWith("/0/", StringComparison.Ordinal) && r.Target.Length == "/0/".Length + 20 + ".json".Length);
            Assert.Contains(fake.Requests, r => r.Method == "GET" && r.Target == "/0.json?orderBy=%22timestamp%22&limitToLast=10");
        }
    }

    [Fact]
    public async Task A_second_profile_races_each_best_of_the_first_once_in_its_place_and_lists_them_at_their_laps()
    {
        // One reference server is both the game server and the ghost store, so a new best is kept twice there.
        using var server = new ServerFixture();
        var http = ReferenceGhostServer.StartHttp(server.RecordStore);
        try
        {
            string url = "http://" + http.LocalEndPoint;
            string[] config = ["--config", "GameServerHost=127.0.0.1", "--config", "GameServerPort=" + server.Port, "--config", "CloudDatabaseUrl=" + url];
            var alice = NewProfile();
            var bob = NewProfile();
            float slow = Launch(alice, online: false, [.. config, "--car", "5"]).GetProperty("lapTime").GetSingle();
            float fast = Launch(alice, online: false, [.. config, "--car", "20"]).GetProperty("lapTime").GetSingle();
            using (var store = new RestCloudDatabase(url))
            {
                var kept = await store.Root.Child("0").OrderByChild("timestamp").GetValueAsync();
                // The result screen's two uploads and the game server's copies under their record ids.
                Assert.True(2 == kept.Count(c => ConnectorManager.IsRecordId(c.Key)), string.Join(",", kept.Select(k => k.Key)) + "\n" + File.ReadAllText(Path.Combine(alice, "emberlap.log")));
                Assert.Equal(4, kept.Count);
            }

            // Bob's lap falls between alice's two: each of her runs races once, and he is second.
            var raced = Launch(bob, online: true, [.. config, "--car", "10"]);
            float bobs = raced.GetProperty("lapTime").GetSingle();
            Assert.True(fast < bobs && bobs < slow, $"laps {fast}, {bobs}, {slow}");
            Assert.Equal((2, 2), (raced.GetProperty("ghosts").GetInt32(), raced.GetProperty("place").GetInt32()));

            // The track card's online line counts the second place.
            using (var session = Emberlap.Platform.Profile.ProfileServices.Open(bob, Emberlap.Platform.Config.DeploymentConfig.Defaults(), logToStderr: false))
            {
                var progress = new PlayerProgress(session.Services.SecureSettings);
                TestGhostFiles.UseCatalogue();
                var track = DB.kTrackInfoList[0];
                Assert.Equal((0, 1, 0), (progress.PlaceCount(track, 1), progress.PlaceCount(track, 2), progress.PlaceCount(track, 3)));
            }

            // His board lists her runs at their laps (not as estimated from their positions) and him once.
            using var games = new LocalGamesService("reader", Path.Combine(bob, LocalGamesService.DefaultFileName));
            games.Authenticate(_ => { });
            LeaderboardScores? board = null;
            games.LoadScores("emberlap.board.track01", LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => board = s);
            var rows = board!.Scores;
            Assert.Equal(3, rows.Count);
            Assert.Equal([true, false, true], rows.Select(r => r.PlayerId.StartsWith(ConnectorManager.GHOST_PLAYER_PREFIX, StringComparison.Ordinal)));
            Assert.Equal([ConnectorManager.LapTimeToScore(fast), ConnectorManager.LapTimeToScore(bobs), ConnectorManager.LapTimeToScore(slow)], rows.Select(r => r.Value), new WithinOne());
        }
        finally
        {
            await http.DisposeAsync();
        }
    }

    /// <summary>Lap times read back from the JSON line carry three decimals: a millisecond either way.</summary>
    private sealed class WithinOne : IEqualityComparer<long>
    {
        public bool Equals(long a, long b) => Math.Abs(a - b) <= 1;
        public int GetHashCode(long value) => 0;
    }
}

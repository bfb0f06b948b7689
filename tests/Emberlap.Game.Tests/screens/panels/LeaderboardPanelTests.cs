using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The track select's leaderboard button opens our panel with the track's board: this profile's best and the ghosts raced.</summary>
public class LeaderboardPanelTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    // A race scene with a signed-in embedded games service (and the site setting), its track built.
    private static RaceWorld World(LocalGamesService games, string site = "")
    {
        games.Authenticate(_ => { });
        var w = new RaceWorld(FixtureCourse.Straight(), assetRoot: Assets, beforeStart: s =>
        {
            s.Extra.Add<IGamesService>(games);
            s.Config.Set(LeaderboardPannel.SITE_URL_KEY, site);
        });
        w.TickUntil(() => w.Race.kIsInitialTrack && !w.Race.IsBuilding);
        return w;
    }

    // The track select's RANKS, pressed where it is drawn.
    private static void PressRanks(RaceWorld w)
    {
        var ui = UI2DManager.Instance!;
        ui.OpenInGamePannel();
        ui.OpenTrackPannel();
        w.Tick(60);
        UiTouch.Click(w.Host, "2D UI/TrackPannel/LeaderBoard Button", RaceWorld.Frame);
        w.Tick(60);
    }

    [Fact]
    public void The_leaderboard_button_shows_the_selected_tracks_board_with_the_player_and_the_ghosts_raced()
    {
        var games = new LocalGamesService();
        using var w = World(games);
        var board = GameDataText.Get("TRACK." + (w.Race.kSelectTrack + 1), "boardid")!;
        games.ReportScore(20689, board, _ => { });
        // Downloaded ghosts of 101 positions: one says its lap, one from an older game does not (about 20 s), and
        // one is the copy a game server keeps under its record id. Two are named by when they were uploaded.
        var uploaded = new DateTimeOffset(2027, 1, 3, 10, 42, 5, TimeSpan.Zero);
        var keys = new AppendKeys(() => uploaded.ToUnixTimeMilliseconds());
        string Ghost(float x, float? lap) => new ReplaySave(Enumerable.Range(0, 101).Select(i => new Vector3(x, 0, i))) { lapTime = lap }.ToJson();
        ConnectorManager.FitGhosts([new("7", Ghost(2, 19.9f)), new(keys.Next(), Ghost(0, 20.013f)), new(keys.Next(), Ghost(1, null))], w.Log, board, games);
        PressRanks(w);

        string Text(string path) => w.Scene.Find("2D UI/LeaderboardPannel/" + path, includeInactive: true)!.GetComponent<UILabel>()!.Text;
        Assert.True(w.Scene.Find("2D UI/LeaderboardPannel")!.ActiveSelf);
        string when = "RUN " + uploaded.ToLocalTime().ToString("d MMM HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant();
        (string, string, string) Row(int i) => (Text($"Rows/Row{i}/Rank"), Text($"Rows/Row{i}/Name"), Text($"Rows/Row{i}/Time"));
        Assert.Equal([("1", "RECORD 7", "0:19:900"), ("2", when, "0:20:000"), ("3", when, "0:20:013"), ("4", "YOU", "0:20:689")], [Row(0), Row(1), Row(2), Row(3)]);
        Assert.Equal("", Text("Rows/Row4/Name"));
        Assert.Equal("YOU #4  0:20:689", Text("Mine"));
        Assert.True(w.Log.Contains("SHOW LAEDER BOARD " + (w.Race.kSelectTrack + 1) + " " + board));

        UiTouch.Click(w.Host, "2D UI/LeaderboardPannel/Close", RaceWorld.Frame);
        w.Tick(60);
        Assert.False(w.Scene.Find("2D UI/LeaderboardPannel", includeInactive: true)!.ActiveSelf);
    }

    [Theory]
    [InlineData("http://10.0.0.5:8080", "http://10.0.0.5:8080/track/{0}")]
    [InlineData("https://boards.example.org/emberlap/", "https://boards.example.org/emberlap/track/{0}")]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("http://10.0.0.5:8080/?next=x", null)]
    public void Web_page_opens_the_tracks_board_on_the_configured_site(string site, string? page)
    {
        using var w = World(new LocalGamesService(), site);
        PressRanks(w);

        var button = w.Scene.Find("2D UI/LeaderboardPannel/Site", includeInactive: true)!;
        var app = (DesktopPlatformApp)w.Services.App;
        Assert.Equal(page != null, button.ActiveSelf);
        // Alone, CLOSE stands in the middle of the card.
        Assert.Equal(page != null ? -150f : 0f, w.Scene.Find("2D UI/LeaderboardPannel/Close")!.Transform.LocalPosition.X);
        if (page == null)
        {
            Assert.Equal(site.Length > 0, w.Log.Contains("is not an http or https address; the leaderboard has no web page"));
            return;
        }
        UiTouch.Click(w.Host, "2D UI/LeaderboardPannel/Site", RaceWorld.Frame);
        w.Tick(5);
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, page, w.Race.kSelectTrack)], app.OpenedUrls);
    }
}

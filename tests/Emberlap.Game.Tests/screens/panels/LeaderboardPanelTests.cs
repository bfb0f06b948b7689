using System.Numerics;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;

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
        // A downloaded ghost of 101 positions ran 20 s.
        var ghost = new ReplaySave(Enumerable.Range(0, 101).Select(i => new Vector3(0, 0, i))).ToJson();
        ConnectorManager.FitGhosts([new CloudChild("-OabcdEFGH", ghost)], w.Log, board, games);
        PressRanks(w);

        string Text(string path) => w.Scene.Find("2D UI/LeaderboardPannel/" + path, includeInactive: true)!.GetComponent<UILabel>()!.Text;
        Assert.True(w.Scene.Find("2D UI/LeaderboardPannel")!.ActiveSelf);
        Assert.Equal(("1", "GHOST EFGH", "0:20:000"), (Text("Rows/Row0/Rank"), Text("Rows/Row0/Name"), Text("Rows/Row0/Time")));
        Assert.Equal(("2", "YOU", "0:20:689"), (Text("Rows/Row1/Rank"), Text("Rows/Row1/Name"), Text("Rows/Row1/Time")));
        Assert.Equal("", Text("Rows/Row2/Name"));
        Assert.Equal("YOU #2  0:20:689", Text("Mine"));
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

using System.Numerics;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The track select's leaderboard button opens our panel with the track's board: this profile's best and the ghosts raced.</summary>
public class LeaderboardPanelTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_leaderboard_button_shows_the_selected_tracks_board_with_the_player_and_the_ghosts_raced()
    {
        var games = new LocalGamesService();
        games.Authenticate(_ => { });
        using var w = new RaceWorld(FixtureCourse.Straight(), assetRoot: Assets, beforeStart: s => s.Extra.Add<IGamesService>(games));
        w.TickUntil(() => w.Race.kIsInitialTrack && !w.Race.IsBuilding);
        var board = GameDataText.Get("TRACK." + (w.Race.kSelectTrack + 1), "boardid")!;
        games.ReportScore(20689, board, _ => { });
        // A downloaded ghost of 101 positions ran 20 s.
        var ghost = new ReplaySave(Enumerable.Range(0, 101).Select(i => new Vector3(0, 0, i))).ToJson();
        ConnectorManager.FitGhosts([new CloudChild("-OabcdEFGH", ghost)], w.Log, board, games);

        var ui = UI2DManager.Instance!;
        ui.OpenInGamePannel();
        ui.OpenTrackPannel();
        w.Tick(60);
        UiTouch.Click(w.Host, "2D UI/TrackPannel/LeaderBoard Button", RaceWorld.Frame);
        w.Tick(60);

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
}

namespace Emberlap.Game.Online;

// The leaderboard screen and the achievements a finished run earns.
public sealed partial class ConnectorManager
{
    /// <summary>Progress reported for an earned achievement: complete.</summary>
    public const double ACHIEVEMENT_COMPLETE = 100.0;

    /// <summary>Shows the games service's leaderboard of the selected track (all boards without the document).</summary>
    public void ShowLeaderBoard()
    {
        var log = Services.Log;
        var games = GamesService;
        if (!games.IsSignedIn)
        {
            log.Info("GAMECENTER NOT AUTH (ShowLeaderBoard)");
            return;
        }
        if (GameDataText.Document != null)
        {
            int n = (StagePlayManager.Existing?.kSelectTrack ?? 0) + 1;
            var board = GameDataText.Get(GameDataText.TrackRow(n), "boardid");
            games.ShowLeaderboardUI(board);
            log.Info("SHOW LAEDER BOARD " + n + " " + board);
        }
        else
        {
            games.ShowLeaderboardUI(null);
        }
        AnalyticsManager.instance?.Screen("LEADERBOARD");
    }

    /// <summary>The embedded games service has no screen of its own: its leaderboard screen is our panel.</summary>
    partial void StartLeaderboardScreen()
    {
        if (GamesService is LocalGamesService local) local.LeaderboardShowRequested += ShowOwnLeaderboard;
    }

    partial void StopLeaderboardScreen()
    {
        if (Services.Extra.Get<IGamesService>() is LocalGamesService local) local.LeaderboardShowRequested -= ShowOwnLeaderboard;
    }

    private void ShowOwnLeaderboard(string? boardId) => Scene.FindObjectOfType<LeaderboardPannel>(includeInactive: true)?.Show(boardId);

    /// <summary>Reports, complete, each achievement the finished run earned (again after every qualifying run).</summary>
    public void CheckAchievement(int course, int selectedCar, int missionCount)
    {
        var games = GamesService;
        if (!games.IsSignedIn)
        {
            Services.Log.Info("GAMECENTER NOT AUTH (CheckAchievement)");
            return;
        }
        if (GameDataText.Document == null) return;
        foreach (int k in EarnedAchievements(course, selectedCar, missionCount))
        {
            var id = GameDataText.Get(GameDataText.AchieveRow(k), "boardid");
            if (id != null) games.ReportProgress(id, ACHIEVEMENT_COMPLETE, null);
        }
    }

    /// <summary>The numbers k of the "ACHIEVE.k" rows a run on track <paramref name="course"/> earns; all stars is 5 missions.</summary>
    public static IReadOnlyList<int> EarnedAchievements(int course, int selectedCar, int missionCount)
    {
        bool allStars = missionCount == 5;
        return course switch
        {
            0 => allStars ? [1, 2] : [1],
            4 when allStars => [3],
            9 when allStars => [4],
            14 when allStars => [5],
            19 when allStars => [6],
            34 => [7],
            35 when allStars => [8],
            39 when allStars && selectedCar == 38 => [10],
            42 when allStars => [9],
            _ => [],
        };
    }
}

using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Panels;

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
            var board = GameDataText.BoardOf(n - 1);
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
    public void CheckAchievement(int course, int selectedCar, int missionCount) => CheckAchievement(course, selectedCar, missionCount, null, 0);

    /// <summary>As <see cref="CheckAchievement(int, int, int)"/>, answering <paramref name="owed"/> (run
    /// <paramref name="number"/>'s upload) once the service has taken every report, or could not.</summary>
    private void CheckAchievement(int course, int selectedCar, int missionCount, OwedAnswer? owed, int number)
    {
        var games = GamesService;
        if (!games.IsSignedIn)
        {
            Services.Log.Info("GAMECENTER NOT AUTH (CheckAchievement)");
            Answer(owed, number, false);
            return;
        }
        var earned = EarnedAchievements(course, selectedCar, missionCount);
        int reports = 0;
        for (int i = 0; i < earned.Count; i++)
        {
            if (AchievementId(earned[i]) != null) reports++;
        }
        if (reports == 0)
        {
            Answer(owed, number, true);
            return;
        }
        owed?.Expect(number, reports);
        for (int i = 0; i < earned.Count; i++)
        {
            if (AchievementId(earned[i]) is { } id) games.ReportProgress(id, ACHIEVEMENT_COMPLETE, owed?.Done);
        }
    }

    private static string? AchievementId(int number) => GameDataText.Document == null ? null : GameDataText.Get(GameDataText.AchieveRow(number), "boardid");

    // The answers below, made once (a finished run asks every time).
    private static readonly int[] None = [], A1 = [1], A12 = [1, 2], A3 = [3], A4 = [4], A5 = [5], A6 = [6], A7 = [7], A8 = [8], A9 = [9], A10 = [10];

    /// <summary>The numbers k of the "ACHIEVE.k" rows a run on track <paramref name="course"/> earns; all stars is 5 missions.</summary>
    public static IReadOnlyList<int> EarnedAchievements(int course, int selectedCar, int missionCount)
    {
        bool allStars = missionCount == 5;
        return course switch
        {
            0 => allStars ? A12 : A1,
            4 when allStars => A3,
            9 when allStars => A4,
            14 when allStars => A5,
            19 when allStars => A6,
            34 => A7,
            35 when allStars => A8,
            39 when allStars && selectedCar == 38 => A10,
            42 when allStars => A9,
            _ => None,
        };
    }
}

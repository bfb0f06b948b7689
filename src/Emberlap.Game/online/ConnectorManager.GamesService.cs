
namespace Emberlap.Game.Online;

// The games-service side: sign-in at start and the lap-time leaderboards.
public sealed partial class ConnectorManager
{
    /// <summary>The games service of the platform; the embedded one when the host added none.</summary>
    public IGamesService GamesService
    {
        get
        {
            var extra = Services.Extra;
            var service = extra.Get<IGamesService>();
            if (service != null) return service;
            service = new LocalGamesService();
            extra.Add(service);
            return service;
        }
    }

    /// <summary>A lap time as a leaderboard score: milliseconds, truncated; a fall (infinity) is the largest score.</summary>
    public static long LapTimeToScore(float lapTime)
    {
        if (float.IsPositiveInfinity(lapTime) || float.IsNaN(lapTime)) return long.MaxValue;
        float millis = lapTime * 1000f;
        if (millis >= long.MaxValue) return long.MaxValue;
        return (long)millis;
    }

    partial void StartGamesService()
    {
        var log = Services.Log;
        var games = GamesService;
        var analytics = Services.Analytics;
        try
        {
            games.Authenticate(success =>
            {
                log.Info("Social Auth " + (success ? "True" : "False"));
                if (!success || !games.IsSignedIn) return;
                games.SetPopupGravity(PopupGravity.Bottom);
                analytics.LogEvent(AnalyticsNames.EventLogin);
            });
        }
        catch (Exception e)
        {
            log.Info($"Social Auth Exception {LogExtensions.Describe(e)}");
            log.Debug(e.ToString());
        }
    }

    // Written at the end of every run: each track's line is made once.
    private readonly KeptTexts<int> CourseLines = new(static course => "Course : " + course);

    /// <summary>Reports a lap time on the track's leaderboard and refreshes the stored world rank.</summary>
    public void UploadLapTimeToGameCenter(int course, float lapTime)
    {
        var log = Services.Log;
        var games = GamesService;
        if (!games.IsSignedIn)
        {
            log.Info("GAMECENTER NOT AUTH (UploadLapTime)");
            return;
        }
        log.Info(CourseLines[course]);
        if (GameDataText.Document == null) return;
        var board = GameDataText.Get(GameDataText.TrackRow(course + 1), "boardid");
        if (board == null) return;
        var secure = Services.SecureSettings;
        games.ReportScore(LapTimeToScore(lapTime), board, success =>
        {
            if (!success) return;
            log.Info("COURSE DATA UPLOAD " + (course + 1) + " " + board + " " + (lapTime * 1000f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            games.LoadScores(board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, scores =>
            {
                if (scores.PlayerScore is not { } own) return;
                StagePlayManager.StoreWorldRank(secure, course, own.Rank);
                log.Info("LOAD RANK :" + course + " " + own.Rank);
            });
        });
    }
}

using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;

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
            service = new LocalGamesService(LocalGamesService.ProfilePlayerId(Services.Settings));
            extra.Add(service);
            return service;
        }
    }

    /// <summary>What the client asks for at sign-in: a server authorisation code, not forced fresh, and an ID token.</summary>
    public static readonly GamesServiceConfiguration GamesServiceRequests = new(RequestServerAuthCode: true, ForceRefresh: false, RequestIdToken: true);

    partial void GetGamesServicePlayerId(ref string? id)
    {
        var games = Services.Extra.Get<IGamesService>();
        if (games is { IsSignedIn: true } && games.PlayerId.Length > 0) id = games.PlayerId;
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
            // Configured before sign-in, and made the active games service: every later call reaches this one.
            games.Initialize(GamesServiceRequests);
            Services.Extra.Add(games);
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

    // Written at the end of every run: each line is made once (the callbacks may come on another thread,
    // so the kept texts are used under their own lock).
    private readonly KeptTexts<int> CourseLines = new(static course => "Course : " + course);
    private readonly KeptTexts<(int Course, string Board, float LapTime)> UploadLines = new(static u =>
        "COURSE DATA UPLOAD " + (u.Course + 1) + " " + u.Board + " " + (u.LapTime * 1000f).ToString(System.Globalization.CultureInfo.InvariantCulture));
    private readonly KeptTexts<(int Course, int Rank)> RankLines = new(static r => "LOAD RANK :" + r.Course + " " + r.Rank);

    private static string Kept<TKey>(KeptTexts<TKey> texts, TKey key) where TKey : notnull
    {
        lock (texts) return texts[key];
    }

    /// <summary>Reports a lap time on the track's leaderboard and refreshes the stored world rank.</summary>
    public void UploadLapTimeToGameCenter(int course, float lapTime) => UploadLap(course, lapTime, null, null, 0);

    /// <summary>As <see cref="UploadLapTimeToGameCenter"/> to <paramref name="board"/> (the track's when null), answering
    /// <paramref name="owed"/> (run <paramref name="number"/>'s upload) once the service has the score, or could not take it.</summary>
    private void UploadLap(int course, float lapTime, string? board, OwedAnswer? owed, int number)
    {
        var log = Services.Log;
        var games = GamesService;
        if (!games.IsSignedIn)
        {
            log.Info("GAMECENTER NOT AUTH (UploadLapTime)");
            Answer(owed, number, false);
            return;
        }
        log.Info(Kept(CourseLines, course));
        board ??= GameDataText.BoardOf(course);
        if (board == null)
        {
            Answer(owed, number, true);
            return;
        }
        owed?.Expect(number, 1);
        var upload = LapUpload.Take(this);
        upload.Begin(games, log, Services.SecureSettings, course, board, lapTime, owed?.Done);
        games.ReportScore(LapTimeToScore(lapTime), board, upload.Reported);
    }

    /// <summary>
    /// One lap on its way to the leaderboard: the score, then the player's rank back into the settings. Its
    /// two answers are made once and the upload is reused once the rank has come back (an upload whose answer
    /// never comes is left to the collector), so reporting the lap of every run allocates nothing.
    /// </summary>
    private sealed class LapUpload
    {
        private static readonly Stack<LapUpload> Reusable = new();

        private ConnectorManager? _owner;
        private IGamesService? _games;
        private ILog? _log;
        private ISettingsStore? _secure;
        private int _course;
        private string _board = "";
        private float _lapTime;
        private Action<bool>? _taken;

        public readonly Action<bool> Reported;
        private readonly Action<LeaderboardScores> _loaded;

        private LapUpload()
        {
            Reported = OnReported;
            _loaded = OnLoaded;
        }

        public static LapUpload Take(ConnectorManager owner)
        {
            LapUpload upload;
            lock (Reusable) upload = Reusable.Count > 0 ? Reusable.Pop() : new LapUpload();
            upload._owner = owner;
            return upload;
        }

        /// <param name="taken">Told whether the service took the score.</param>
        public void Begin(IGamesService games, ILog log, ISettingsStore secure, int course, string board, float lapTime, Action<bool>? taken)
        {
            _taken = taken;
            _games = games;
            _log = log;
            _secure = secure;
            _course = course;
            _board = board;
            _lapTime = lapTime;
        }

        private void OnReported(bool success)
        {
            var taken = _taken;
            _taken = null;
            taken?.Invoke(success);
            if (!success || _owner == null)
            {
                Release();
                return;
            }
            _log!.Info(Kept(_owner.UploadLines, (_course, _board, _lapTime)));
            // Nothing of this upload is read after this call: the answer may come, and reuse it, before it returns.
            _games!.LoadScores(_board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, _loaded);
        }

        private void OnLoaded(LeaderboardScores scores)
        {
            try
            {
                if (scores.PlayerScore is not { } own || _owner == null) return;
                StagePlayManager.StoreWorldRank(_secure!, _course, own.Rank);
                _log!.Info(Kept(_owner.RankLines, (_course, own.Rank)));
            }
            finally
            {
                Release();
            }
        }

        private void Release()
        {
            _owner = null;
            _taken = null;
            _games = null;
            _log = null;
            _secure = null;
            _board = "";
            lock (Reusable) Reusable.Push(this);
        }
    }
}

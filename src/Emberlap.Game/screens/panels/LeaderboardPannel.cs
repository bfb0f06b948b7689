using System.Globalization;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The embedded games service's leaderboard screen: the board's top ten with rank, player and lap time,
/// and the player's own rank below them. The connector manager brings it in when the embedded games
/// service is asked to show a board. With the deployment setting "LeaderboardSiteUrl" naming a game
/// server's leaderboard site, "WEB PAGE" beside "CLOSE" opens the track's whole board there in the
/// system's browser.
/// </summary>
public sealed class LeaderboardPannel : SlidePanel
{
    public const int ROW_COUNT = 10;

    public const string OWN_NAME = "YOU";

    /// <summary>The deployment setting naming the leaderboard site (a game server's HTTP address).</summary>
    public const string SITE_URL_KEY = "LeaderboardSiteUrl";

    private LocalGamesService? mGames;
    private UILabel? mTitle, mMine;
    private GameObject? mSite;
    private Transform? mClose;
    private Vector3 mClosePlace;
    private readonly (UILabel? Rank, UILabel? Name, UILabel? Time)[] mRows = new (UILabel?, UILabel?, UILabel?)[ROW_COUNT];

    /// <summary>The board on show; null before any.</summary>
    public string? mBoardId;

    protected override void Awake()
    {
        mTitle = Label("Title");
        mMine = Label("Mine");
        mSite = Transform.Find("Site")?.GameObject;
        mClose = Transform.Find("Close");
        if (mClose != null) mClosePlace = mClose.LocalPosition;
        for (int i = 0; i < ROW_COUNT; i++) mRows[i] = (Label($"Rows/Row{i}/Rank"), Label($"Rows/Row{i}/Name"), Label($"Rows/Row{i}/Time"));
    }

    private UILabel? Label(string path) => Transform.Find(path)?.GameObject.GetComponent<UILabel>();

    /// <summary>Brings the panel in with the board's rows (a null board: the selected track's rows cannot be named, so none).</summary>
    public void Show(string? boardId)
    {
        mGames ??= Services.Extra.Get<IGamesService>() as LocalGamesService;
        mBoardId = boardId;
        // Coming in wakes the panel (its labels are found then) before they are filled.
        Enter();
        Fill(boardId);
        bool site = TrackPageUrl() != null;
        mSite?.SetActive(site);
        // Alone, "CLOSE" stands in the middle.
        if (mClose != null) mClose.LocalPosition = site ? mClosePlace : new Vector3(0, mClosePlace.Y, mClosePlace.Z);
    }

    public void Close() => Leave();

    /// <summary>Opens the selected track's page of the leaderboard site in the system's browser.</summary>
    public void OpenTrackPage()
    {
        var url = TrackPageUrl();
        if (url == null) return;
        Services.Log.Info("leaderboard page: " + url);
        Services.App.OpenUrl(url);
    }

    /// <summary>The selected track's page on the configured leaderboard site; null without a site, or with a
    /// setting that is no http or https address (said once in the log).</summary>
    public string? TrackPageUrl()
    {
        string site = Services.Config.Get(SITE_URL_KEY).Trim();
        if (site.Length == 0) return null;
        if (!Uri.TryCreate(site, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            if (!mWarnedOfSite) Services.Log.Warning(SITE_URL_KEY + " \"" + site + "\" is not an http or https address; the leaderboard has no web page");
            mWarnedOfSite = true;
            return null;
        }
        int track = StagePlayManager.Existing?.kSelectTrack ?? 0;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/track/" + track.ToString(CultureInfo.InvariantCulture);
    }

    private bool mWarnedOfSite;

    private void Fill(string? boardId)
    {
        var race = StagePlayManager.Existing;
        int track = race?.kSelectTrack ?? 0;
        if (mTitle != null)
        {
            mTitle.Text = GameDataText.TrackName(track, DB.TrackOf(track)?.name ?? ScreenTexts.Get("BOARD.TITLE", "LEADERBOARD"));
        }
        LeaderboardScores? answer = null;
        if (boardId != null && mGames != null)
        {
            mGames.LoadScores(boardId, LeaderboardStart.TopScores, ROW_COUNT, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => answer = s);
        }
        var rows = answer?.Scores ?? Array.Empty<LeaderboardScore>();
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var (rank, name, time) = mRows[i];
            var row = i < rows.Count ? rows[i] : null;
            if (rank != null) rank.Text = row == null ? "" : row.Rank.ToString(CultureInfo.InvariantCulture);
            if (name != null) name.Text = row == null ? "" : PlayerName(row.PlayerId);
            if (time != null) time.Text = row == null ? "" : ScoreText(row.Value);
        }
        if (mMine != null)
        {
            var you = ScreenTexts.Get("BOARD.YOU", OWN_NAME);
            mMine.Text = answer?.PlayerScore is { } own
                ? you + " #" + own.Rank.ToString(CultureInfo.InvariantCulture) + "  " + ScoreText(own.Value)
                : you + " -";
        }
    }

    /// <summary>
    /// The player's own row reads "YOU". Another player's run, known by its ghost's record, reads as when it
    /// was uploaded ("RUN 3 JAN 10:42:05", the local time) or as the game server's record ("RECORD 12"); any
    /// other key as "GHOST" and its last characters; each in the current language.
    /// </summary>
    public string PlayerName(string playerId)
    {
        if (mGames != null && playerId == mGames.PlayerId) return ScreenTexts.Get("BOARD.YOU", OWN_NAME);
        if (!playerId.StartsWith(ConnectorManager.GHOST_PLAYER_PREFIX, StringComparison.Ordinal)) return playerId;
        var key = playerId[ConnectorManager.GHOST_PLAYER_PREFIX.Length..];
        if (ConnectorManager.IsRecordId(key)) return ScreenTexts.Format("BOARD.RECORD", "RECORD {0}", key);
        if (AppendKeys.TimeOf(key) is { } uploaded)
            return ScreenTexts.Format("BOARD.RUN", "RUN {0}", uploaded.ToLocalTime().ToString("d MMM HH:mm:ss", CultureInfo.InvariantCulture).ToUpperInvariant());
        return ScreenTexts.Format("BOARD.GHOST", "GHOST {0}", key.Length > 4 ? key[^4..] : key);
    }

    /// <summary>A score (milliseconds) as a lap time; the largest score is no time.</summary>
    public static string ScoreText(long score)
    {
        if (score == long.MaxValue || score < 0) return StringUtil.NO_TIME;
        // From the whole milliseconds, as the lap-time text writes them; a float would lose the last one.
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:000}", score / 60000, score / 1000 % 60, score % 1000);
    }
}

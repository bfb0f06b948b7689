namespace Emberlap.Platform.Services;

/// <summary>Where a score listing starts.</summary>
public enum LeaderboardStart { TopScores, PlayerCentered }

public enum LeaderboardCollection { Public, Social }

public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }

/// <summary>Where the service's pop-ups appear.</summary>
public enum PopupGravity { Top, Bottom }

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardScore(string PlayerId, long Value, int Rank);

/// <summary>The answer to a score request: the rows asked for and the local player's own row, if any.</summary>
public sealed record LeaderboardScores(string BoardId, bool Valid, IReadOnlyList<LeaderboardScore> Scores, LeaderboardScore? PlayerScore);

/// <summary>
/// What the games-service client asks for when it signs the player in: a server authorisation code (and
/// whether it must be a fresh one) for the game's own servers, and an ID token naming the player.
/// </summary>
public sealed record GamesServiceConfiguration(bool RequestServerAuthCode, bool ForceRefresh, bool RequestIdToken);

/// <summary>
/// The platform's games service: sign-in, leaderboards (scores are lap times in milliseconds, lower is
/// better) and achievements. Callbacks may run on any thread.
/// </summary>
public interface IGamesService
{
    bool IsSignedIn { get; }

    /// <summary>The player's id on the service: the same for this player at every start.</summary>
    string PlayerId { get; }

    /// <summary>Configures the client before sign-in.</summary>
    void Initialize(GamesServiceConfiguration configuration);

    /// <summary>Signs the local player in; the callback gets whether it worked.</summary>
    void Authenticate(Action<bool> done);

    void ReportScore(long score, string boardId, Action<bool> done);

    void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done);

    void ReportProgress(string achievementId, double progress, Action<bool>? done);

    /// <summary>Shows the leaderboard screen of one board, or of all boards when <paramref name="boardId"/> is null.</summary>
    void ShowLeaderboardUI(string? boardId);

    void SetPopupGravity(PopupGravity gravity);
}

namespace Emberlap.Platform.Services;

/// <summary>
/// The embedded games service: the local player is signed in at once, each board keeps the player's
/// best (lowest) score, and the player's rank is 1 on every board that holds a score. Answers come back
/// on the caller's thread before the call returns.
/// </summary>
public sealed class LocalGamesService(string playerId = "local") : IGamesService
{
    private readonly Dictionary<string, long> _best = new();
    private readonly Dictionary<string, double> _achievements = new();
    private bool _signedIn;

    public bool IsSignedIn => _signedIn;

    public IReadOnlyList<string> ShownBoards => _shown;
    private readonly List<string> _shown = new();

    public PopupGravity Gravity { get; private set; } = PopupGravity.Top;

    public void Authenticate(Action<bool> done)
    {
        _signedIn = true;
        done(true);
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        if (!_signedIn || string.IsNullOrEmpty(boardId))
        {
            done(false);
            return;
        }
        lock (_best)
        {
            if (!_best.TryGetValue(boardId, out var old) || score < old) _best[boardId] = score;
        }
        done(true);
    }

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done)
    {
        LeaderboardScore? own = null;
        lock (_best)
        {
            if (_signedIn && _best.TryGetValue(boardId, out var score)) own = new LeaderboardScore(playerId, score, 1);
        }
        var rows = own == null || rowCount <= 0 ? Array.Empty<LeaderboardScore>() : new[] { own };
        done(new LeaderboardScores(boardId, _signedIn, rows, own));
    }

    /// <summary>The best score stored on a board, or null.</summary>
    public long? BestScore(string boardId)
    {
        lock (_best) return _best.TryGetValue(boardId, out var s) ? s : null;
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? done)
    {
        lock (_achievements)
        {
            _achievements[achievementId] = Math.Max(progress, _achievements.GetValueOrDefault(achievementId));
        }
        done?.Invoke(_signedIn);
    }

    public double AchievementProgress(string achievementId)
    {
        lock (_achievements) return _achievements.GetValueOrDefault(achievementId);
    }

    public void ShowLeaderboardUI(string? boardId) => _shown.Add(boardId ?? "");

    public void SetPopupGravity(PopupGravity gravity) => Gravity = gravity;
}

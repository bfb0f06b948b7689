using Microsoft.Data.Sqlite;
using Emberlap.Platform.Settings;
using Emberlap.Platform.Storage;

namespace Emberlap.Platform.Services;

/// <summary>
/// The embedded games service: the local player is signed in at once; each board keeps every player's
/// best (lowest) score, the local player's and the other players' runs this profile has raced (their ghosts);
/// ranks are 1-based in score order (ties by player id); achievements keep their highest progress. The
/// leaderboard screen is the game's own: showing one raises <see cref="LeaderboardShowRequested"/>. Kept in a
/// SQLite file in the profile, or in memory. Answers come back on the caller's thread before the call returns.
/// A file that refuses a write (a full disk) or a read is logged and the game goes on: the score or progress
/// is reported as not kept, and a board that cannot be read answers empty.
/// </summary>
public sealed class LocalGamesService : IGamesService, IDisposable
{
    public const string DefaultFileName = "games.db";

    /// <summary>The store file: scores and achievements since its first build; the own runs came later.</summary>
    internal static readonly StoreFileKind Kind = new("games", "leaderboards and achievements",
        [("scores", "board, player, score"), ("achievements", "id, progress")],
        [
            "PRAGMA journal_mode=WAL",
            "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, PRIMARY KEY (board, player))",
            "CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY NOT NULL, progress REAL NOT NULL)",
            "CREATE TABLE IF NOT EXISTS own_runs (player TEXT PRIMARY KEY NOT NULL)",
        ]);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly ILog _log;
    private readonly StoreWriteFailures _failures;
    private readonly List<string> _shown = new();
    private bool _signedIn;
    private bool _disposed;

    /// <summary>The plain setting that keeps the profile's player id (the one the game server knows the player by too).</summary>
    public const string PlayerIdKey = "LocalPlayerId";

    /// <summary>The board id the local player's rows had before each profile had an id of its own.</summary>
    public const string FormerPlayerId = "local";

    /// <param name="playerId">The local player's id on every board.</param>
    /// <param name="filePath">The store file; null keeps everything in memory. A damaged file is set aside
    /// and a fresh one started; one that cannot be written is read into memory for this run.</param>
    /// <param name="log">Where refused writes and set-aside files are told; none: nowhere.</param>
    public LocalGamesService(string playerId = FormerPlayerId, string? filePath = null, ILog? log = null)
    {
        PlayerId = playerId;
        _log = log ?? DiscardLog.Instance;
        _connection = filePath == null ? StoreFileOpener.OpenMemory(Kind) : StoreFileOpener.Open(filePath, Kind, _log).Connection;
        _failures = new StoreWriteFailures("games", filePath ?? ":memory:", "this run's scores and achievements are not kept", _log);
        if (playerId != FormerPlayerId) TakeFormerRows();
    }

    /// <summary>
    /// The profile's player id, kept in its plain settings: the one it has, or a new one kept from now on.
    /// A profile that has logged in to a game server keeps the id it did so with.
    /// </summary>
    public static string ProfilePlayerId(ISettingsStore settings)
    {
        var id = settings.GetString(PlayerIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        settings.SetString(PlayerIdKey, id);
        return id;
    }

    /// <summary>A store written when every profile's player was "local": its rows become this player's.</summary>
    private void TakeFormerRows()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "UPDATE OR IGNORE scores SET player = $id WHERE player = $former; DELETE FROM scores WHERE player = $former";
        command.Parameters.AddWithValue("$id", PlayerId);
        command.Parameters.AddWithValue("$former", FormerPlayerId);
        Write("the former player's scores", () => command.ExecuteNonQuery());
    }

    public string PlayerId { get; }

    /// <summary>What the game configured the client with; null before it did.</summary>
    public GamesServiceConfiguration? Configuration { get; private set; }

    public void Initialize(GamesServiceConfiguration configuration) => Configuration = configuration;

    public bool IsSignedIn => _signedIn;

    public IReadOnlyList<string> ShownBoards { get { lock (_gate) return _shown.ToArray(); } }

    public PopupGravity Gravity { get; private set; } = PopupGravity.Top;

    /// <summary>Raised on the caller's thread when the leaderboard screen of a board (null: all boards) is asked for.</summary>
    public event Action<string?>? LeaderboardShowRequested;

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
        done(KeepBest(boardId, PlayerId, score));
    }

    /// <summary>Records another player's run on a board (a ghost this profile raced); their best is kept.
    /// A run this profile made itself (see <see cref="ClaimOwnRun"/>) is the player's own score already.</summary>
    public void ReportOtherPlayerScore(string boardId, string playerId, long score)
    {
        if (string.IsNullOrEmpty(boardId) || string.IsNullOrEmpty(playerId) || playerId == PlayerId || IsOwnRun(playerId)) return;
        KeepBest(boardId, playerId, score);
    }

    /// <summary>
    /// Records one run of another player (a ghost this profile raced, by its run id) at its lap: a run's
    /// time is what it is, so a better-known time (the run's own, after an estimate) replaces the one kept.
    /// A run this profile made itself is the player's own score already.
    /// </summary>
    public void ReportOtherPlayerRun(string boardId, string runId, long score)
    {
        if (string.IsNullOrEmpty(boardId) || string.IsNullOrEmpty(runId) || runId == PlayerId || IsOwnRun(runId)) return;
        lock (_gate)
        {
            if (_disposed) return;
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO scores (board, player, score) VALUES ($b, $p, $s) ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score <> score";
            command.Parameters.AddWithValue("$b", boardId);
            command.Parameters.AddWithValue("$p", runId);
            command.Parameters.AddWithValue("$s", score);
            Write("another player's run", () => { if (command.ExecuteNonQuery() > 0) _boardsVersion++; });
        }
    }

    /// <summary>
    /// Marks a run id (an uploaded ghost's, or the copy a game server keeps of it) as this profile's, so racing
    /// it later lists no other player; a row it was listed under before goes.
    /// </summary>
    public void ClaimOwnRun(string runId) => ClaimOrForget(runId, claim: true);

    /// <summary>Forgets the rows of a run id (a second copy of a run already listed under another).</summary>
    public void ForgetRun(string runId) => ClaimOrForget(runId, claim: false);

    private void ClaimOrForget(string runId, bool claim)
    {
        if (string.IsNullOrEmpty(runId) || runId == PlayerId) return;
        lock (_gate)
        {
            if (_disposed) return;
            using var command = _connection.CreateCommand();
            command.CommandText = (claim ? "INSERT OR IGNORE INTO own_runs (player) VALUES ($p); " : "") + "DELETE FROM scores WHERE player = $p";
            command.Parameters.AddWithValue("$p", runId);
            Write(claim ? "an own run" : "a run's rows", () => { if (command.ExecuteNonQuery() > 0) _boardsVersion++; });
        }
    }

    /// <summary>The run id is one of this profile's own runs.</summary>
    public bool IsOwnRun(string playerId)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM own_runs WHERE player = $p";
            command.Parameters.AddWithValue("$p", playerId);
            return Read("the own runs", () => command.ExecuteScalar() != null, false);
        }
    }

    /// <summary>Keeps a player's best on a board; false when the file refused it.</summary>
    private bool KeepBest(string boardId, string playerId, long score)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            // A score no better than the kept one changes no row, and the boards' answers stay as they were.
            _keepBest ??= new PreparedWrite(_connection,
                "INSERT INTO scores (board, player, score) VALUES ($b, $p, $s) ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score < score");
            try
            {
                BeforeWrite?.Invoke();
                if (_keepBest.Text(1, boardId).Text(2, playerId).Integer(3, score).Run() > 0) _boardsVersion++;
                _failures.Succeeded();
                return true;
            }
            catch (SqliteException e)
            {
                return _failures.Failed("a score", e);
            }
        }
    }

    // Prepared once: a lap is reported, and the achievements it earned, at the end of every run.
    private PreparedWrite? _keepBest, _keepProgress;

    // The last answer of each board (for its start and row count), while no score on any board has changed
    // since: the rank asked for after every run comes back without a query.
    private int _boardsVersion;
    private readonly Dictionary<string, (int Version, LeaderboardStart Start, int RowCount, LeaderboardScores Answer)> _answers = new(StringComparer.Ordinal);

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done)
    {
        if (!_signedIn)
        {
            done(new LeaderboardScores(boardId, false, Array.Empty<LeaderboardScore>(), null));
            return;
        }
        LeaderboardScores? answer = null;
        int version;
        lock (_gate)
        {
            version = _boardsVersion;
            if (_answers.TryGetValue(boardId, out var kept) && kept.Version == version && kept.Start == start && kept.RowCount == rowCount) answer = kept.Answer;
        }
        if (answer == null)
        {
            var all = Board(boardId);
            int own = all.FindIndex(s => s.PlayerId == PlayerId);
            int count = Math.Max(0, rowCount);
            int first = 0;
            if (start == LeaderboardStart.PlayerCentered && own >= 0)
            {
                // The window around the player, kept full where the board allows.
                first = Math.Clamp(own - count / 2, 0, Math.Max(0, all.Count - count));
            }
            var rows = all.Skip(first).Take(count).ToList();
            answer = new LeaderboardScores(boardId, true, rows.AsReadOnly(), own >= 0 ? all[own] : null);
            lock (_gate)
            {
                if (_boardsVersion == version) _answers[boardId] = (version, start, rowCount, answer);
            }
        }
        done(answer);
    }

    private List<LeaderboardScore> Board(string boardId)
    {
        var rows = new List<LeaderboardScore>();
        lock (_gate)
        {
            if (_disposed) return rows;
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT player, score FROM scores WHERE board = $b ORDER BY score, player";
            command.Parameters.AddWithValue("$b", boardId);
            try
            {
                using var reader = command.ExecuteReader();
                while (reader.Read()) rows.Add(new LeaderboardScore(reader.GetString(0), reader.GetInt64(1), rows.Count + 1));
            }
            catch (SqliteException e)
            {
                ReadFailed("a board", e);
                rows.Clear();
            }
        }
        return rows;
    }

    /// <summary>The local player's best score on a board, or null.</summary>
    public long? BestScore(string boardId) => Board(boardId).FirstOrDefault(s => s.PlayerId == PlayerId)?.Value;

    public void ReportProgress(string achievementId, double progress, Action<bool>? done)
    {
        if (!_signedIn || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
        {
            done?.Invoke(false);
            return;
        }
        bool kept = false;
        lock (_gate)
        {
            if (!_disposed)
            {
                _keepProgress ??= new PreparedWrite(_connection,
                    "INSERT INTO achievements (id, progress) VALUES ($id, $p) ON CONFLICT(id) DO UPDATE SET progress = max(progress, excluded.progress)");
                try
                {
                    BeforeWrite?.Invoke();
                    _keepProgress.Text(1, achievementId).Real(2, Math.Clamp(progress, 0, 100)).Run();
                    _failures.Succeeded();
                    kept = true;
                }
                catch (SqliteException e)
                {
                    _failures.Failed("an achievement's progress", e);
                }
            }
        }
        done?.Invoke(kept);
    }

    public double AchievementProgress(string achievementId)
    {
        lock (_gate)
        {
            if (_disposed) return 0;
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT progress FROM achievements WHERE id = $id";
            command.Parameters.AddWithValue("$id", achievementId);
            return Read("the achievements", () => command.ExecuteScalar() is double p ? p : 0, 0);
        }
    }

    /// <summary>Called just before each statement that changes the file, under the service's lock: a test stops there
    /// to see what a kill at that moment leaves on disk.</summary>
    internal Action? BeforeWrite;

    // Called under the lock.
    private void Write(string what, Action write)
    {
        try
        {
            BeforeWrite?.Invoke();
            write();
            _failures.Succeeded();
        }
        catch (SqliteException e)
        {
            _failures.Failed(what, e);
        }
    }

    private T Read<T>(string what, Func<T> read, T otherwise)
    {
        try
        {
            return read();
        }
        catch (SqliteException e)
        {
            ReadFailed(what, e);
            return otherwise;
        }
    }

    private void ReadFailed(string what, SqliteException e) =>
        _log.Warning($"games: could not read {what} from the store: {e.Message}");

    public void ShowLeaderboardUI(string? boardId)
    {
        lock (_gate) _shown.Add(boardId ?? "");
        LeaderboardShowRequested?.Invoke(boardId);
    }

    public void SetPopupGravity(PopupGravity gravity) => Gravity = gravity;

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _keepBest?.Dispose();
            _keepProgress?.Dispose();
            _connection.Dispose();
        }
    }
}

using Microsoft.Data.Sqlite;

namespace Emberlap.Server.Store;

/// <summary>Outcome of a lap submitted to <see cref="RecordStore.SubmitLap"/>.</summary>
public readonly record struct LapOutcome(long CurrentRank, bool NewRecord, long RecordId);

/// <summary>A stored replay: the track and car of its record, and the ghost-data text.</summary>
public readonly record struct StoredReplay(int TrackId, int CarId, string Json);

/// <summary>
/// The server's SQLite store: players (a stable uid per pid), every new personal-best lap as a record
/// with an id, each player's best per track, and the replay of a player's current best. One connection,
/// one statement at a time; every statement is parameterised.
/// </summary>
public sealed class RecordStore : IDisposable
{
    /// <summary>Lap times at or above this (the client's "infinite" lap) are falls, never records.</summary>
    public const long NO_LAP = long.MaxValue;

    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    public RecordStore(string databaseFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databaseFile, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS players (
                uid INTEGER PRIMARY KEY AUTOINCREMENT,
                pid TEXT NOT NULL UNIQUE);
            CREATE TABLE IF NOT EXISTS records (
                record_id INTEGER PRIMARY KEY AUTOINCREMENT,
                uid INTEGER NOT NULL,
                track INTEGER NOT NULL,
                car INTEGER NOT NULL,
                lap_time INTEGER NOT NULL,
                final_sector INTEGER NOT NULL,
                replay TEXT);
            CREATE TABLE IF NOT EXISTS best (
                uid INTEGER NOT NULL,
                track INTEGER NOT NULL,
                record_id INTEGER NOT NULL,
                lap_time INTEGER NOT NULL,
                PRIMARY KEY (uid, track));
            CREATE INDEX IF NOT EXISTS best_by_time ON best (track, lap_time);
            """);
    }

    /// <summary>The uid of <paramref name="pid"/>, made on its first login.</summary>
    public long Login(string pid)
    {
        lock (_gate)
        {
            var insert = Command("INSERT OR IGNORE INTO players (pid) VALUES ($pid);", ("$pid", pid));
            insert.ExecuteNonQuery();
            var select = Command("SELECT uid FROM players WHERE pid = $pid;", ("$pid", pid));
            return (long)select.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// Keeps the lap when it beats the player's best on the track (a new record with a new id) and
    /// answers the player's rank there: 1 + the number of players with a faster best.
    /// </summary>
    public LapOutcome SubmitLap(long uid, int track, int car, long lapTime, int finalSector)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            long? bestLap = null;
            long bestRecord = 0;
            var find = Command("SELECT lap_time, record_id FROM best WHERE uid = $uid AND track = $track;", ("$uid", uid), ("$track", track));
            find.Transaction = tx;
            using (var row = find.ExecuteReader())
            {
                if (row.Read())
                {
                    bestLap = row.GetInt64(0);
                    bestRecord = row.GetInt64(1);
                }
            }
            bool isLap = lapTime > 0 && lapTime < NO_LAP;
            bool newRecord = isLap && (bestLap == null || lapTime < bestLap.Value);
            if (newRecord)
            {
                var insert = Command(
                    "INSERT INTO records (uid, track, car, lap_time, final_sector) VALUES ($uid, $track, $car, $lap, $sector) RETURNING record_id;",
                    ("$uid", uid), ("$track", track), ("$car", car), ("$lap", lapTime), ("$sector", finalSector));
                insert.Transaction = tx;
                long superseded = bestRecord;
                bestRecord = (long)insert.ExecuteScalar()!;
                // Only a best lap's replay is ever served: the one it replaces goes.
                var drop = Command("UPDATE records SET replay = NULL WHERE record_id = $record;", ("$record", superseded));
                drop.Transaction = tx;
                drop.ExecuteNonQuery();
                var upsert = Command(
                    "INSERT INTO best (uid, track, record_id, lap_time) VALUES ($uid, $track, $record, $lap) ON CONFLICT (uid, track) DO UPDATE SET record_id = excluded.record_id, lap_time = excluded.lap_time;",
                    ("$uid", uid), ("$track", track), ("$record", bestRecord), ("$lap", lapTime));
                upsert.Transaction = tx;
                upsert.ExecuteNonQuery();
                bestLap = lapTime;
            }
            long rank = 0;
            if (bestLap != null)
            {
                var count = Command("SELECT COUNT(*) FROM best WHERE track = $track AND lap_time < $lap;", ("$track", track), ("$lap", bestLap.Value));
                count.Transaction = tx;
                rank = 1 + (long)count.ExecuteScalar()!;
            }
            tx.Commit();
            return new LapOutcome(rank, newRecord, bestRecord);
        }
    }

    /// <summary>Stores a replay under a record of the same player and track; false when there is no such record.</summary>
    public bool SaveReplay(long uid, long recordId, int track, string json)
    {
        lock (_gate)
        {
            var update = Command("UPDATE records SET replay = $json WHERE record_id = $record AND uid = $uid AND track = $track;",
                ("$json", json), ("$record", recordId), ("$uid", uid), ("$track", track));
            return update.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>Replays of the players' current bests on a track, fastest first.</summary>
    public List<StoredReplay> TrackReplays(int track, int limit)
    {
        lock (_gate)
        {
            var query = Command("""
                SELECT r.track, r.car, r.replay FROM best b JOIN records r ON r.record_id = b.record_id
                WHERE b.track = $track AND r.replay IS NOT NULL
                ORDER BY b.lap_time, b.record_id LIMIT $limit;
                """, ("$track", track), ("$limit", limit));
            using var rows = query.ExecuteReader();
            var list = new List<StoredReplay>();
            while (rows.Read()) list.Add(new StoredReplay(rows.GetInt32(0), rows.GetInt32(1), rows.GetString(2)));
            return list;
        }
    }

    // Statements are prepared once and kept: preparing them again for every request costs more than running them.
    private readonly Dictionary<string, SqliteCommand> _statements = new();

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        if (!_statements.TryGetValue(sql, out var command))
        {
            command = _db.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            _statements.Add(sql, command);
        }
        command.Transaction = null;
        foreach (var (name, value) in parameters) command.Parameters[name].Value = value;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var command in _statements.Values) command.Dispose();
            _statements.Clear();
            _db.Dispose();
        }
    }
}

using System.Data.Common;

namespace Emberlap.Server.Store;

/// <summary>
/// The store over a SQL database; the two backends supply the connections, the table definitions and
/// the locks. Reads run on connections of their own, the reads waiting at once together
/// (<see cref="BatchedReads"/>); writes go through one <see cref="GroupCommitWriter"/>. Every statement is
/// parameterised.
/// </summary>
public abstract partial class SqlRecordStore : IRecordStore
{
    /// <summary>Lap times at or above this (the client's "infinite" lap) are falls, never records.</summary>
    public const long NO_LAP = long.MaxValue;

    private GroupCommitWriter? _writer;
    private BatchedReads? _readers;

    /// <summary>Where the store lives, for messages (a file, or a host and database; never a password).</summary>
    public abstract string Where { get; }

    /// <summary>Writes committed so far and the commits that held them (group commit at work).</summary>
    public (long Writes, long Commits) WriteFigures => (_writer?.Writes ?? 0, _writer?.Commits ?? 0);

    protected abstract SqlSlot OpenSlot();

    protected abstract DbTransaction BeginWrite(SqlSlot slot);

    /// <summary>The reads' connections and how a batch of reads runs on them.</summary>
    protected abstract BatchedReads OpenReaders(int readers);

    /// <summary>Serialises the writes of one player across server processes sharing the database.</summary>
    protected virtual void LockPlayer(SqlSlot slot, DbTransaction transaction, long uid) { }

    /// <summary>Indexes the store was missing and got again as it opened (its start says so).</summary>
    public IReadOnlyList<string> RestoredIndexes { get; private set; } = [];

    /// <summary>Checks and brings the schema to the current version; called once before serving.</summary>
    protected void Open(int readers, int writers)
    {
        var schema = new StoreSchema(this);
        using (var slot = OpenSlot()) schema.Prepare(slot);
        RestoredIndexes = schema.RestoredIndexes;
        _readers = OpenReaders(readers);
        _writer = new GroupCommitWriter(OpenSlot, slot => { RankBuckets.Pending.Clear(); return BeginWrite(slot); }, writers, CommitWrites, AfterCommit, CommitInBatch);
    }

    // What the schema check needs of the backend.
    internal abstract IReadOnlyCollection<string> ListTables(SqlSlot slot, DbTransaction transaction);
    internal abstract IReadOnlyCollection<string> ListColumns(SqlSlot slot, DbTransaction transaction, string table);
    /// <summary>The column sets a table is unique by: its primary key and its unique indexes (not partial ones).</summary>
    internal abstract IReadOnlyCollection<string[]> ListUniqueKeys(SqlSlot slot, DbTransaction transaction, string table);
    /// <summary>The names of the indexes of the store's tables.</summary>
    internal abstract IReadOnlyCollection<string> ListIndexes(SqlSlot slot, DbTransaction transaction);

    /// <summary>Rows of "index TAB column" gathered into each index's columns.</summary>
    private protected static List<string[]> IndexColumns(IEnumerable<string> rows) =>
        rows.Select(row => row.Split('\t')).GroupBy(parts => parts[0], parts => parts[1]).Select(index => index.ToArray()).ToList();
    internal abstract DbTransaction BeginMigration(SqlSlot slot);
    internal abstract IReadOnlyList<string> MigrationTo(int version);

    /// <summary>Runs <paramref name="work"/> as one of the writer's writes (tests hold the writer with it).</summary>
    internal Task<T> WriteAsync<T>(Func<SqlSlot, DbTransaction, T> work, long lockKey = 0) => Writer.Enqueue(work, lockKey);

    /// <summary>Runs one of the leaderboard site's reads: they may be a second stale, as the pages are kept for
    /// longer, so they go where the ghosts are read (a read replica when there is one).</summary>
    internal Task<T> ReadBoardsAsync<T>(Func<SqlSlot, Task<T>> read) => GhostReaders.ReadAsync(read);

    private protected GroupCommitWriter Writer => _writer ?? throw new InvalidOperationException("the store is not open");
    private BatchedReads Readers => _readers ?? throw new InvalidOperationException("the store is not open");

    /// <summary>Where the reads go that may be a second stale (the ghosts and replays served to other players):
    /// a read replica's connections when the backend has one, else the readers.</summary>
    private protected BatchedReads? StaleReaders { get; set; }

    private BatchedReads GhostReaders => StaleReaders ?? Readers;

    public async Task<long> LoginAsync(string pid)
    {
        long? known = await Readers.QueryAsync("SELECT uid FROM players WHERE pid = @pid", async row => await row.ReadAsync().ConfigureAwait(false) ? row.GetInt64(0) : (long?)null, ("@pid", pid))
            .ConfigureAwait(false);
        if (known != null) return known.Value;
        return await Writer.Enqueue(lockKey: long.MinValue, work: (slot, tx) => MakePlayer(slot, tx, pid)).ConfigureAwait(false);
    }

    public Task<(long Uid, string? PublicKey)?> PlayerAsync(string pid) =>
        Readers.QueryAsync<(long, string?)?>("SELECT p.uid, k.public_key FROM players p LEFT JOIN player_keys k ON k.uid = p.uid WHERE p.pid = @pid",
            async row => await row.ReadAsync().ConfigureAwait(false) ? (row.GetInt64(0), row.IsDBNull(1) ? null : row.GetString(1)) : null, ("@pid", pid));

    public Task<long?> ClaimPlayerAsync(string pid, string publicKey) =>
        Writer.Enqueue(lockKey: long.MinValue, work: (slot, tx) =>
        {
            long uid = MakePlayer(slot, tx, pid);
            // The first key a player is given stays: a claim with another one (two games at once) is refused.
            slot.Command("INSERT INTO player_keys (uid, public_key) VALUES (@uid, @key) ON CONFLICT (uid) DO NOTHING", tx, ("@uid", uid), ("@key", publicKey)).ExecuteNonQuery();
            var kept = slot.Command("SELECT public_key FROM player_keys WHERE uid = @uid", tx, ("@uid", uid)).ExecuteScalar() as string;
            return kept == publicKey ? uid : (long?)null;
        });

    private static long MakePlayer(SqlSlot slot, DbTransaction tx, string pid)
    {
        // Only a login that finds no player inserts, so uids are not used up by repeated logins.
        var made = slot.Command("INSERT INTO players (pid) VALUES (@pid) ON CONFLICT (pid) DO NOTHING RETURNING uid", tx, ("@pid", pid)).ExecuteScalar();
        if (made is not (null or DBNull)) return Convert.ToInt64(made);
        return Convert.ToInt64(slot.Command("SELECT uid FROM players WHERE pid = @pid", tx, ("@pid", pid)).ExecuteScalar());
    }

    public async Task<LapOutcome> SubmitLapAsync(long uid, int track, int car, long lapTime, int finalSector)
    {
        bool isLap = lapTime > 0 && lapTime < NO_LAP;
        // A lap that does not beat the committed best writes nothing: a read answers it.
        // The best and its rank in one statement: one round trip to a database server, shared with the reads beside it.
        var standing = await Readers.QueryAsync(StandingSql, async row =>
        {
            if (!await row.ReadAsync().ConfigureAwait(false)) return (LapOutcome?)null;
            if (isLap && lapTime < row.GetInt64(0)) return null;
            // A lap equal to the best is that best sent again (a retry after an answer that was lost or an
            // error while its commit went through): it gets the answer it had.
            return new LapOutcome(1 + row.GetInt64(2), isLap && lapTime == row.GetInt64(0), row.GetInt64(1));
        }, ("@uid", uid), ("@track", track)).ConfigureAwait(false);
        if (standing != null) return standing.Value;
        if (!isLap) return new LapOutcome(0, false, 0);
        return await EnqueueLap(uid, track, car, lapTime, finalSector).ConfigureAwait(false);
    }

    private static readonly string StandingSql =
        "SELECT b.lap_time, b.record_id, " + RankBuckets.FasterSql("b.track", "b.lap_time") + " FROM best b WHERE b.uid = @uid AND b.track = @track";

    /// <summary>Adds the commit's statements to the last batch of pipelined writes (null: commits apart).</summary>
    protected virtual Action<DbBatch>? CommitInBatch => null;

    /// <summary>Upkeep on the writer's connection after a commit was answered.</summary>
    protected virtual void AfterCommit(SqlSlot slot) { }

    /// <summary>Writes the transaction's rank-bucket changes, last, in one order, and commits.</summary>
    protected virtual void CommitWrites(SqlSlot slot, DbTransaction tx)
    {
        RankBuckets.Flush(slot, tx);
        tx.Commit();
    }

    /// <summary>Queues the lap for the writer.</summary>
    protected virtual Task<LapOutcome> EnqueueLap(long uid, int track, int car, long lapTime, int finalSector) =>
        Writer.Enqueue((slot, tx) => WriteLap(slot, tx, uid, track, car, lapTime, finalSector), uid);

    /// <summary>The lap in the writer's transaction: a new record when it beats the player's best.</summary>
    protected virtual LapOutcome WriteLap(SqlSlot slot, DbTransaction tx, long uid, int track, int car, long lapTime, int finalSector)
    {
        LockPlayer(slot, tx, uid);
        var best = ReadBest(slot, tx, uid, track);
        if (best != null && lapTime >= best.Value.Lap)
            return new LapOutcome(RankAsync(slot, tx, track, best.Value.Lap).GetAwaiter().GetResult(), lapTime == best.Value.Lap, best.Value.Record);
        long record = Convert.ToInt64(slot.Command(
            "INSERT INTO records (uid, track, car, lap_time, final_sector) VALUES (@uid, @track, @car, @lap, @sector) RETURNING record_id", tx,
            ("@uid", uid), ("@track", track), ("@car", car), ("@lap", lapTime), ("@sector", finalSector)).ExecuteScalar());
        if (best != null)
        {
            // Only a best lap's replay is ever served: the one it replaces goes.
            slot.Command("UPDATE records SET replay = NULL WHERE record_id = @record", tx, ("@record", best.Value.Record)).ExecuteNonQuery();
        }
        slot.Command(
            "INSERT INTO best (uid, track, record_id, lap_time) VALUES (@uid, @track, @record, @lap) ON CONFLICT (uid, track) DO UPDATE SET record_id = excluded.record_id, lap_time = excluded.lap_time", tx,
            ("@uid", uid), ("@track", track), ("@record", record), ("@lap", lapTime)).ExecuteNonQuery();
        RankBuckets.Move(track, best?.Lap, lapTime);
        return new LapOutcome(RankAsync(slot, tx, track, lapTime).GetAwaiter().GetResult(), true, record);
    }

    private const string BEST_SQL = "SELECT lap_time, record_id FROM best WHERE uid = @uid AND track = @track";

    private static (long Lap, long Record)? ReadBest(SqlSlot slot, DbTransaction tx, long uid, int track)
    {
        using var row = slot.Command(BEST_SQL, tx, ("@uid", uid), ("@track", track)).ExecuteReader();
        return row.Read() ? (row.GetInt64(0), row.GetInt64(1)) : null;
    }

    // In the writer's transaction: the buckets' counts as committed, plus what this batch moved so far.
    private static async Task<long> RankAsync(SqlSlot slot, DbTransaction? tx, int track, long lap) =>
        1 + RankBuckets.PendingFaster(track, lap) + Convert.ToInt64(await slot.Command("SELECT " + RankBuckets.FasterSql("@track", "@lap"), tx, ("@track", track), ("@lap", lap))
            .ExecuteScalarAsync().ConfigureAwait(false));

    public Task<long?> BestLapAsync(long uid, int track) =>
        Readers.QueryAsync(BEST_SQL, async row => await row.ReadAsync().ConfigureAwait(false) ? row.GetInt64(0) : (long?)null, ("@uid", uid), ("@track", track));

    /// <summary>Longest reason kept beside an unverified lap.</summary>
    public const int MAX_REASON_LENGTH = 400;

    public Task<long> KeepUnverifiedLapAsync(long uid, int track, int car, long lapTime, int finalSector, string reason)
    {
        string kept = reason.Length > MAX_REASON_LENGTH ? reason[..MAX_REASON_LENGTH] : reason;
        return Writer.Enqueue((slot, tx) => Convert.ToInt64(slot.Command(
            "INSERT INTO unverified_laps (uid, track, car, lap_time, final_sector, reason, kept_at) VALUES (@uid, @track, @car, @lap, @sector, @reason, @now) RETURNING lap_id", tx,
            ("@uid", uid), ("@track", track), ("@car", car), ("@lap", lapTime), ("@sector", finalSector), ("@reason", kept), ("@now", Now())).ExecuteScalar()), uid);
    }

    /// <summary>The time rows are stamped with: Unix milliseconds.</summary>
    internal static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public Task<long> KeepPendingLapAsync(long uid, int track, int car, long lapTime, int finalSector, string runFile) =>
        Writer.Enqueue((slot, tx) => Convert.ToInt64(slot.Command(
            "INSERT INTO pending_laps (uid, track, car, lap_time, final_sector, run_file, kept_at) VALUES (@uid, @track, @car, @lap, @sector, @file, @now) RETURNING lap_id", tx,
            ("@uid", uid), ("@track", track), ("@car", car), ("@lap", lapTime), ("@sector", finalSector), ("@file", runFile), ("@now", Now())).ExecuteScalar()), uid);

    public Task<IReadOnlyList<PendingLap>> ClaimPendingLapsAsync(long leaseUntil, int limit)
    {
        long now = Now();
        return Writer.Enqueue<IReadOnlyList<PendingLap>>((slot, tx) =>
        {
            // The lease is checked again on each row, so two processes claiming at once never share one.
            using var rows = slot.Command("""
                UPDATE pending_laps SET lease_until = @until
                WHERE lap_id IN (SELECT lap_id FROM pending_laps WHERE lease_until < @now ORDER BY lap_id LIMIT @limit) AND lease_until < @now
                RETURNING lap_id, uid, track, car, lap_time, final_sector, run_file
                """, tx, ("@until", leaseUntil), ("@now", now), ("@limit", limit)).ExecuteReader();
            var list = new List<PendingLap>();
            while (rows.Read())
                list.Add(new PendingLap(rows.GetInt64(0), rows.GetInt64(1), rows.GetInt32(2), rows.GetInt32(3), rows.GetInt64(4), rows.GetInt32(5), rows.GetString(6)));
            list.Sort((a, b) => a.Id.CompareTo(b.Id));
            return list;
        });
    }

    public Task ReleasePendingLapsAsync(IReadOnlyCollection<long> ids) =>
        Writer.Enqueue((slot, tx) =>
        {
            foreach (long id in ids) slot.Command("UPDATE pending_laps SET lease_until = 0 WHERE lap_id = @id", tx, ("@id", id)).ExecuteNonQuery();
            return ids.Count;
        });

    public Task<LapOutcome?> SettleVerifiedAsync(PendingLap lap, string? replay, string? splits = null) =>
        Writer.Enqueue((slot, tx) =>
        {
            // Settled once: a second settling of the same lap (two processes, or a retry) finds it gone.
            if (slot.Command("DELETE FROM pending_laps WHERE lap_id = @id", tx, ("@id", lap.Id)).ExecuteNonQuery() == 0) return (LapOutcome?)null;
            var outcome = WriteLap(slot, tx, lap.Uid, lap.Track, lap.Car, lap.LapTime, lap.FinalSector);
            if (outcome.NewRecord && replay != null)
                slot.Command("UPDATE records SET replay = @json WHERE record_id = @record", tx, ("@json", replay), ("@record", outcome.RecordId)).ExecuteNonQuery();
            if (outcome.NewRecord && splits != null) WriteRunFile(slot, tx, lap.Uid, outcome.RecordId, lap.Track, lap.RunFile, splits, verified: true);
            return outcome;
        }, lap.Uid);

    public Task<bool> SettleUnverifiedAsync(PendingLap lap, string reason)
    {
        string kept = reason.Length > MAX_REASON_LENGTH ? reason[..MAX_REASON_LENGTH] : reason;
        return Writer.Enqueue((slot, tx) =>
        {
            if (slot.Command("DELETE FROM pending_laps WHERE lap_id = @id", tx, ("@id", lap.Id)).ExecuteNonQuery() == 0) return false;
            slot.Command(
                "INSERT INTO unverified_laps (uid, track, car, lap_time, final_sector, reason, kept_at) VALUES (@uid, @track, @car, @lap, @sector, @reason, @now)", tx,
                ("@uid", lap.Uid), ("@track", lap.Track), ("@car", lap.Car), ("@lap", lap.LapTime), ("@sector", lap.FinalSector), ("@reason", kept), ("@now", Now())).ExecuteNonQuery();
            return true;
        }, lap.Uid);
    }

    /// <summary>The unverified laps of a track in the order they came (for operators and tests).</summary>
    public Task<IReadOnlyList<UnverifiedLap>> UnverifiedLapsAsync(int track) =>
        Readers.QueryAsync<IReadOnlyList<UnverifiedLap>>("SELECT uid, track, car, lap_time, reason FROM unverified_laps WHERE track = @track ORDER BY lap_id", async rows =>
        {
            var list = new List<UnverifiedLap>();
            while (await rows.ReadAsync().ConfigureAwait(false)) list.Add(new UnverifiedLap(rows.GetInt64(0), rows.GetInt32(1), rows.GetInt32(2), rows.GetInt64(3), rows.GetString(4)));
            return list;
        }, ("@track", track));

    public Task<bool> SaveReplayAsync(long uid, long recordId, int track, string json) => EnqueueReplay(uid, recordId, track, json);

    /// <summary>Queues the replay for the writer: stored when the record is the player's on that track.</summary>
    protected virtual Task<bool> EnqueueReplay(long uid, long recordId, int track, string json) =>
        Writer.Enqueue((slot, tx) => slot.Command(
            "UPDATE records SET replay = @json WHERE record_id = @record AND uid = @uid AND track = @track AND record_id IN (SELECT record_id FROM best WHERE uid = @uid AND track = @track)", tx,
            ("@json", json), ("@record", recordId), ("@uid", uid), ("@track", track)).ExecuteNonQuery() == 1, uid);

    internal const string TRACK_REPLAYS_SQL = "SELECT track, car, replay FROM records WHERE track = @track AND replay IS NOT NULL ORDER BY lap_time, record_id LIMIT @limit";

    public Task<IReadOnlyList<StoredReplay>> TrackReplaysAsync(int track, int limit) =>
        // Only standing bests hold a replay (a replaced best's goes with it), so the records that hold one, in
        // their index by lap time, are the bests' replays: a read of a few index entries, however many bests
        // the track has without one.
        GhostReaders.QueryAsync<IReadOnlyList<StoredReplay>>(TRACK_REPLAYS_SQL, async rows =>
        {
            var list = new List<StoredReplay>();
            while (await rows.ReadAsync().ConfigureAwait(false)) list.Add(new StoredReplay(rows.GetInt32(0), rows.GetInt32(1), rows.GetString(2)));
            return list;
        }, ("@track", track), ("@limit", limit));

    public Task<bool> KeepRunFileAsync(long uid, long recordId, int track, string runFile, string splits, bool verified) =>
        Writer.Enqueue((slot, tx) =>
        {
            if (slot.Command("SELECT record_id FROM best WHERE uid = @uid AND track = @track", tx, ("@uid", uid), ("@track", track)).ExecuteScalar() is not long standing
                || standing != recordId) return false;
            WriteRunFile(slot, tx, uid, recordId, track, runFile, splits, verified);
            return true;
        }, uid);

    // Only the standing best keeps its file: the one of the best it replaced goes (its splits and mark stay).
    private static void WriteRunFile(SqlSlot slot, DbTransaction tx, long uid, long recordId, int track, string runFile, string splits, bool verified)
    {
        slot.Command("UPDATE record_files SET run_file = NULL WHERE uid = @uid AND track = @track AND run_file IS NOT NULL", tx, ("@uid", uid), ("@track", track)).ExecuteNonQuery();
        slot.Command("""
            INSERT INTO record_files (record_id, uid, track, verified, splits, run_file) VALUES (@record, @uid, @track, @verified, @splits, @file)
            ON CONFLICT (record_id) DO UPDATE SET verified = excluded.verified, splits = excluded.splits, run_file = excluded.run_file
            """, tx, ("@record", recordId), ("@uid", uid), ("@track", track), ("@verified", verified ? 1 : 0), ("@splits", splits), ("@file", runFile)).ExecuteNonQuery();
    }

    public Task SetNameAsync(long uid, string name) =>
        Writer.Enqueue((slot, tx) => slot.Command(
            "INSERT INTO player_names (uid, name) VALUES (@uid, @name) ON CONFLICT (uid) DO UPDATE SET name = excluded.name", tx,
            ("@uid", uid), ("@name", name)).ExecuteNonQuery(), uid);

    public Task PutGhostAsync(int track, string key, string json)
    {
        var order = ChildOrder.Of(json);
        long? number = ChildOrder.IntegerKey(key);
        return Writer.Enqueue((slot, tx) => slot.Command("""
            INSERT INTO ghosts (track, key, key_kind, key_int, ts_class, ts_num, ts_text, json)
            VALUES (@track, @key, @kind, @int, @class, @num, @text, @json)
            ON CONFLICT (track, key) DO UPDATE SET ts_class = excluded.ts_class, ts_num = excluded.ts_num, ts_text = excluded.ts_text, json = excluded.json
            """, tx, ("@track", track), ("@key", key), ("@kind", number == null ? 1 : 0), ("@int", number ?? 0L),
            ("@class", order.Class), ("@num", order.Number), ("@text", order.Text), ("@json", json)).ExecuteNonQuery(), long.MaxValue);
    }

    public Task<IReadOnlyList<StoredGhost>> LastGhostsAsync(int track, int limit, bool byKey) =>
        GhostReaders.QueryAsync<IReadOnlyList<StoredGhost>>(byKey
            ? "SELECT key, json FROM ghosts WHERE track = @track ORDER BY key_kind DESC, key_int DESC, key DESC LIMIT @limit"
            : "SELECT key, json FROM ghosts WHERE track = @track ORDER BY ts_class DESC, ts_num DESC, ts_text DESC, key_kind DESC, key_int DESC, key DESC LIMIT @limit", async rows =>
        {
            var list = new List<StoredGhost>();
            while (await rows.ReadAsync().ConfigureAwait(false)) list.Add(new StoredGhost(rows.GetString(0), rows.GetString(1)));
            list.Reverse();
            return list;
        }, ("@track", track), ("@limit", limit));

    /// <summary>Completes once the store answers a trivial read: what the health endpoint asks.</summary>
    public Task PingAsync(CancellationToken cancel) =>
        Readers.ReadAsync(async slot => await slot.Command("SELECT 1", null).ExecuteScalarAsync(cancel).ConfigureAwait(false));

    public virtual async ValueTask DisposeAsync()
    {
        _writer?.Dispose();
        if (_readers != null) await _readers.DisposeAsync().ConfigureAwait(false);
        if (StaleReaders != null) await StaleReaders.DisposeAsync().ConfigureAwait(false);
        _writer = null;
        _readers = null;
        GC.SuppressFinalize(this);
    }
}

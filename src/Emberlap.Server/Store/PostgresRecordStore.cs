using System.Data.Common;
using Npgsql;

namespace Emberlap.Server.Store;

/// <summary>
/// The store in a PostgreSQL database, which several server processes can share. The schema is
/// created and migrated under an advisory lock, so processes starting together do it once; a player's
/// writes are serialised across processes by a lock on the uid.
/// </summary>
public sealed class PostgresRecordStore : SqlRecordStore
{
    public const int READERS = 24;

    // PostgreSQL runs transactions side by side: writers in parallel, each with group commits.
    public const int WRITERS = 4;

    // Any fixed number: the one lock all server processes take while they check or migrate the schema.
    private const long SchemaLock = 0x656D6265726C6170;

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource? _replica;

    /// <param name="connection">A URL (postgres://user:password@host:port/database?...) or a key=value connection string.</param>
    /// <param name="readConnection">A read replica of the same database, for the reads that may be a second
    /// stale (the ghosts served to other players); null: every read goes to <paramref name="connection"/>.</param>
    /// <param name="readers">Reading connections to each database.</param>
    public PostgresRecordStore(string connection, string? readConnection = null, int readers = READERS)
    {
        _source = NpgsqlDataSource.Create(Builder(connection, readers + WRITERS + 2));
        Where = Describe(connection);
        try
        {
            if (readConnection != null)
            {
                _replica = NpgsqlDataSource.Create(Builder(readConnection, readers + 2));
                Where += " (ghosts read from " + Describe(readConnection) + ")";
            }
            Open(readers, WRITERS);
            if (_replica != null) StaleReaders = ReadersOf(_replica, readers);
        }
        catch
        {
            _source.Dispose();
            _replica?.Dispose();
            throw;
        }
    }

    private static NpgsqlConnectionStringBuilder Builder(string connection, int pool) => new(DatabaseUrl.ToConnectionString(connection))
    {
        MaxAutoPrepare = 32,
        AutoPrepareMinUsages = 2,
        MaxPoolSize = pool,
        // A batch of reads or writes goes out in one write: a batch larger than the buffer would make Npgsql send
        // the rest of it from a thread of the pool (lest the two sides' buffers fill), one more thread to wake.
        WriteBufferSize = 64 * 1024,
    };

    private static string Describe(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(DatabaseUrl.ToConnectionString(connection));
        return "postgres://" + builder.Host + (builder.Port != 5432 ? ":" + builder.Port : "") + "/" + builder.Database;
    }

    public override string Where { get; }

    protected override SqlSlot OpenSlot()
    {
        var slot = new SqlSlot(_source.OpenConnection());
        try
        {
            // The rank-bucket moves of the transaction under way, written by the lap statements and summed into
            // rank_buckets in one statement before the commit; emptied by every commit or rollback.
            slot.Execute("CREATE TEMP TABLE IF NOT EXISTS pending_moves (track INTEGER NOT NULL, bucket BIGINT NOT NULL, delta BIGINT NOT NULL) ON COMMIT DELETE ROWS");
            return slot;
        }
        catch
        {
            slot.Dispose();
            throw;
        }
    }

    // Reads run in no transaction of their own, so the statements of a batch of them go out together.
    protected override BatchedReads OpenReaders(int readers) => ReadersOf(_source, readers);

    private static BatchedReads ReadersOf(NpgsqlDataSource source, int readers) =>
        new(async () => new SqlSlot(await source.OpenConnectionAsync().ConfigureAwait(false)), null, readers, blocking: false);

    protected override DbTransaction BeginWrite(SqlSlot slot) => ((NpgsqlConnection)slot.Connection).BeginTransaction();

    protected override void LockPlayer(SqlSlot slot, DbTransaction transaction, long uid) =>
        slot.Command("SELECT pg_advisory_xact_lock(@uid)", transaction, ("@uid", uid)).ExecuteNonQuery();

    // The same steps as the shared lap write in one round trip to the database: the player's lock, then one
    // statement that reads the best, keeps the lap as a record and best when it beats it, lets the replaced
    // best's replay go and counts the bests faster than the best that stands. The statement runs after the
    // lock is held, so it reads the best as the last writer of this player, in any process, committed it.
    private static readonly string LapSql = """
        WITH old AS (SELECT lap_time, record_id FROM best WHERE uid = @uid AND track = @track),
        made AS (
            INSERT INTO records (uid, track, car, lap_time, final_sector)
            SELECT @uid, @track, @car, @lap, @sector WHERE NOT EXISTS (SELECT 1 FROM old WHERE old.lap_time <= @lap)
            RETURNING record_id),
        kept AS (
            INSERT INTO best (uid, track, record_id, lap_time) SELECT @uid, @track, record_id, @lap FROM made
            ON CONFLICT (uid, track) DO UPDATE SET record_id = excluded.record_id, lap_time = excluded.lap_time
            RETURNING record_id),
        -- Only a best lap's replay is ever served: the one it replaces goes.
        cleared AS (
            UPDATE records SET replay = NULL
            WHERE record_id = (SELECT record_id FROM old) AND EXISTS (SELECT 1 FROM kept)
            RETURNING record_id),
        moved AS (
            INSERT INTO pending_moves (track, bucket, delta)
            SELECT @track, m.bucket, m.delta FROM (
                SELECT @lap / BUCKET AS bucket, 1 AS delta
                UNION ALL SELECT lap_time / BUCKET, -1 FROM old) m
            WHERE EXISTS (SELECT 1 FROM made)
            RETURNING 1),
        ranked AS (SELECT COALESCE((SELECT @lap FROM made), (SELECT lap_time FROM old)) AS lap)
        SELECT (SELECT lap_time FROM old), (SELECT record_id FROM old), (SELECT record_id FROM kept), (SELECT COUNT(*) FROM cleared),
        """.Replace("BUCKET", RankBuckets.WIDTH.ToString(System.Globalization.CultureInfo.InvariantCulture)) + RankBuckets.FasterSql("@track", "(SELECT lap FROM ranked)");

    // Each lap's statements go out with the other pipelined writes of the batch; the results come back in
    // the batch's order, so the rank-bucket moves of the writes before it are known when its rank is read.
    protected override Task<LapOutcome> EnqueueLap(long uid, int track, int car, long lapTime, int finalSector) =>
        Writer.EnqueuePipelined(batch =>
        {
            batch.BatchCommands.Add(Statement("SELECT pg_advisory_xact_lock(@uid)", ("uid", uid)));
            batch.BatchCommands.Add(Statement(LapSql, ("uid", uid), ("track", track), ("car", car), ("lap", lapTime), ("sector", finalSector)));
        }, rows =>
        {
            rows.NextResult();
            rows.Read();
            long? bestLap = rows.IsDBNull(0) ? null : rows.GetInt64(0);
            long oldRecord = rows.IsDBNull(1) ? 0 : rows.GetInt64(1);
            long? made = rows.IsDBNull(2) ? null : rows.GetInt64(2);
            long faster = rows.GetInt64(4);
            rows.NextResult();
            return LapResult(track, lapTime, bestLap, oldRecord, made, faster);
        }, uid);

    private static LapOutcome LapResult(int track, long lapTime, long? bestLap, long oldRecord, long? made, long faster)
    {
        if (made is long record)
        {
            RankBuckets.Move(track, bestLap, lapTime);
            return new LapOutcome(1 + RankBuckets.PendingFaster(track, lapTime) + faster, true, record);
        }
        // A lap equal to the best is that best sent again: it gets the answer it had.
        return new LapOutcome(1 + RankBuckets.PendingFaster(track, bestLap!.Value) + faster, bestLap == lapTime, oldRecord);
    }

    // The same statement as a lap of its own, inside a write that does more (a verified lap leaving the queue).
    protected override LapOutcome WriteLap(SqlSlot slot, DbTransaction tx, long uid, int track, int car, long lapTime, int finalSector)
    {
        LockPlayer(slot, tx, uid);
        using var rows = slot.Command(LapSql, tx, ("@uid", uid), ("@track", track), ("@car", car), ("@lap", lapTime), ("@sector", finalSector)).ExecuteReader();
        rows.Read();
        long? bestLap = rows.IsDBNull(0) ? null : rows.GetInt64(0);
        long oldRecord = rows.IsDBNull(1) ? 0 : rows.GetInt64(1);
        long? made = rows.IsDBNull(2) ? null : rows.GetInt64(2);
        return LapResult(track, lapTime, bestLap, oldRecord, made, rows.GetInt64(4));
    }

    // RETURNING gives the update a result of its own: a statement without rows has none in a batch's results.
    protected override Task<bool> EnqueueReplay(long uid, long recordId, int track, string json) =>
        Writer.EnqueuePipelined(batch => batch.BatchCommands.Add(Statement(
            "UPDATE records SET replay = @json WHERE record_id = @record AND uid = @uid AND track = @track AND record_id IN (SELECT record_id FROM best WHERE uid = @uid AND track = @track) RETURNING record_id",
            ("json", json), ("record", recordId), ("uid", uid), ("track", track))), rows =>
        {
            bool stored = rows.Read();
            rows.NextResult();
            return stored;
        }, uid);

    // The transaction's bucket moves summed into rank_buckets in (track, bucket) order and into rank_groups
    // in (track, group) order, so writers that meet on the same rows take their locks in one order, then the commit: one round trip, or none of its
    // own when it goes out with the batch's writes. RankBuckets.Pending keeps the same moves on this side,
    // for the ranks of the batch's later laps; it is only counted here, never written.
    private const string FlushMoves =
        "INSERT INTO rank_buckets (track, bucket, players) SELECT track, bucket, SUM(delta) FROM pending_moves GROUP BY track, bucket " +
        "HAVING SUM(delta) <> 0 ORDER BY track, bucket ON CONFLICT (track, bucket) DO UPDATE SET players = rank_buckets.players + excluded.players";

    protected override Action<DbBatch>? CommitInBatch => AddCommit;

    private const string FlushGroups =
        "INSERT INTO rank_groups (track, grp, players) SELECT track, bucket / 100, SUM(delta) FROM pending_moves GROUP BY track, bucket / 100 " +
        "HAVING SUM(delta) <> 0 ORDER BY track, bucket / 100 ON CONFLICT (track, grp) DO UPDATE SET players = rank_groups.players + excluded.players";

    private static void AddCommit(DbBatch batch)
    {
        batch.BatchCommands.Add(new NpgsqlBatchCommand(FlushMoves));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(FlushGroups));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
    }

    // The transaction object is done with then: disposing it sends nothing more.
    protected override void CommitWrites(SqlSlot slot, DbTransaction tx)
    {
        using var batch = new NpgsqlBatch((NpgsqlConnection)slot.Connection, (NpgsqlTransaction)tx);
        AddCommit(batch);
        batch.ExecuteNonQuery();
        RankBuckets.Pending.Clear();
    }

    private static NpgsqlBatchCommand Statement(string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.Add(new NpgsqlParameter(name, value));
        return command;
    }

    internal override DbTransaction BeginMigration(SqlSlot slot)
    {
        var transaction = BeginWrite(slot);
        slot.Command("SELECT pg_advisory_xact_lock(@lock)", transaction, ("@lock", SchemaLock)).ExecuteNonQuery();
        return transaction;
    }

    internal override IReadOnlyCollection<string> ListTables(SqlSlot slot, DbTransaction transaction) =>
        slot.Strings(transaction, "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()");

    internal override IReadOnlyCollection<string> ListColumns(SqlSlot slot, DbTransaction transaction, string table) =>
        slot.Strings(transaction, "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table", ("@table", table));

    internal override IReadOnlyCollection<string[]> ListUniqueKeys(SqlSlot slot, DbTransaction transaction, string table) =>
        IndexColumns(slot.Strings(transaction,
            "SELECT i.indexrelid::text || chr(9) || a.attname FROM pg_index i JOIN pg_class c ON c.oid = i.indrelid JOIN pg_namespace n ON n.oid = c.relnamespace " +
            "JOIN pg_attribute a ON a.attrelid = c.oid AND a.attnum = ANY(i.indkey) WHERE n.nspname = current_schema() AND c.relname = @table AND i.indisunique AND i.indpred IS NULL",
            ("@table", table)));

    internal override IReadOnlyCollection<string> ListIndexes(SqlSlot slot, DbTransaction transaction) =>
        slot.Strings(transaction, "SELECT indexname FROM pg_indexes WHERE schemaname = current_schema()");


    internal override IReadOnlyList<string> MigrationTo(int version) => version switch
    {
        1 =>
        [
            "CREATE TABLE players (uid BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, pid TEXT NOT NULL UNIQUE)",
            """
            CREATE TABLE records (record_id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, uid BIGINT NOT NULL, track INTEGER NOT NULL,
                car INTEGER NOT NULL, lap_time BIGINT NOT NULL, final_sector INTEGER NOT NULL, replay TEXT)
            """,
            "CREATE TABLE best (uid BIGINT NOT NULL, track INTEGER NOT NULL, record_id BIGINT NOT NULL, lap_time BIGINT NOT NULL, PRIMARY KEY (uid, track))",
            "CREATE INDEX best_by_time ON best (track, lap_time)",
        ],
        2 =>
        [
            "CREATE TABLE " + StoreSchema.VERSION_TABLE + " (version INTEGER NOT NULL)",
            """
            CREATE TABLE ghosts (track INTEGER NOT NULL, key TEXT COLLATE "C" NOT NULL, key_kind INTEGER NOT NULL, key_int BIGINT NOT NULL,
                ts_class INTEGER NOT NULL, ts_num DOUBLE PRECISION NOT NULL, ts_text TEXT COLLATE "C" NOT NULL, json TEXT NOT NULL, PRIMARY KEY (track, key))
            """,
            "CREATE INDEX ghosts_by_timestamp ON ghosts (track, ts_class, ts_num, ts_text, key_kind, key_int, key)",
            "CREATE INDEX ghosts_by_key ON ghosts (track, key_kind, key_int, key)",
        ],
        3 =>
        [
            "CREATE TABLE rank_buckets (track INTEGER NOT NULL, bucket BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (track, bucket))",
            RankBuckets.REBUILD,
        ],
        4 =>
        [
            """
            CREATE TABLE unverified_laps (lap_id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, uid BIGINT NOT NULL, track INTEGER NOT NULL,
                car INTEGER NOT NULL, lap_time BIGINT NOT NULL, final_sector INTEGER NOT NULL, reason TEXT NOT NULL)
            """,
        ],
        5 =>
        [
            "CREATE TABLE rank_groups (track INTEGER NOT NULL, grp BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (track, grp))",
            RankBuckets.REBUILD_GROUPS,
        ],
        6 =>
        [
            "CREATE TABLE pending_laps (lap_id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, uid BIGINT NOT NULL, track INTEGER NOT NULL, car INTEGER NOT NULL, lap_time BIGINT NOT NULL, final_sector INTEGER NOT NULL, run_file TEXT NOT NULL, kept_at BIGINT NOT NULL, lease_until BIGINT NOT NULL DEFAULT 0)",
            "CREATE INDEX pending_by_lease ON pending_laps (lease_until, lap_id)",
            "ALTER TABLE unverified_laps ADD COLUMN kept_at BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX unverified_by_age ON unverified_laps (kept_at)",
            "CREATE TABLE player_keys (uid BIGINT PRIMARY KEY, public_key TEXT NOT NULL)",
            // Only a standing best's replay is served: a replay left on a replaced record (an older server
            // let a player save one there) goes, so the index below holds exactly the replays served.
            "UPDATE records SET replay = NULL WHERE replay IS NOT NULL AND record_id NOT IN (SELECT record_id FROM best)",
            "CREATE INDEX records_with_replay ON records (track, lap_time, record_id) WHERE replay IS NOT NULL",
        ],
        7 =>
        [
            """
            CREATE TABLE record_files (record_id BIGINT PRIMARY KEY, uid BIGINT NOT NULL, track INTEGER NOT NULL, verified INTEGER NOT NULL,
                splits TEXT NOT NULL, run_file TEXT)
            """,
            "CREATE INDEX record_files_by_player ON record_files (uid, track)",
            "CREATE TABLE player_names (uid BIGINT PRIMARY KEY, name TEXT NOT NULL)",
        ],
        8 =>
        [
            """
            CREATE TABLE courses (id TEXT PRIMARY KEY, board INTEGER NOT NULL UNIQUE, name TEXT NOT NULL, author TEXT NOT NULL,
                description TEXT NOT NULL, published BIGINT NOT NULL, races INTEGER NOT NULL)
            """,
            "CREATE INDEX courses_by_published ON courses (published, id)",
            "CREATE INDEX courses_by_races ON courses (races, id)",
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
        if (_replica != null) await _replica.DisposeAsync().ConfigureAwait(false);
    }
}

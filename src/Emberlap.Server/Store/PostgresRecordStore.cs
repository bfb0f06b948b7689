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

    /// <param name="connection">A URL (postgres://user:password@host:port/database?...) or a key=value connection string.</param>
    public PostgresRecordStore(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(DatabaseUrl.ToConnectionString(connection))
        {
            MaxAutoPrepare = 32,
            AutoPrepareMinUsages = 2,
            MaxPoolSize = READERS + WRITERS + 2,
        };
        Where = "postgres://" + builder.Host + (builder.Port != 5432 ? ":" + builder.Port : "") + "/" + builder.Database;
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            Open(READERS, WRITERS);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    public override string Where { get; }

    protected override SqlSlot OpenSlot() => new(_source.OpenConnection());

    protected override DbTransaction BeginWrite(SqlSlot slot) => ((NpgsqlConnection)slot.Connection).BeginTransaction();

    protected override void LockPlayer(SqlSlot slot, DbTransaction transaction, long uid) =>
        slot.Command("SELECT pg_advisory_xact_lock(@uid)", transaction, ("@uid", uid)).ExecuteNonQuery();

    // The same steps as the shared lap write, in three round trips to the database instead of eight:
    // statements that need no answer of the one before go out together.
    protected override LapOutcome WriteLap(SqlSlot slot, DbTransaction tx, long uid, int track, int car, long lapTime, int finalSector)
    {
        var connection = (NpgsqlConnection)slot.Connection;
        var transaction = (NpgsqlTransaction)tx;
        long? bestLap = null;
        long bestRecord = 0;
        using (var batch = new NpgsqlBatch(connection, transaction))
        {
            batch.BatchCommands.Add(Statement("SELECT pg_advisory_xact_lock(@uid)", ("uid", uid)));
            batch.BatchCommands.Add(Statement("SELECT lap_time, record_id FROM best WHERE uid = @uid AND track = @track", ("uid", uid), ("track", track)));
            using var rows = batch.ExecuteReader();
            rows.NextResult();
            if (rows.Read())
            {
                bestLap = rows.GetInt64(0);
                bestRecord = rows.GetInt64(1);
            }
        }
        bool isNew = bestLap == null || lapTime < bestLap.Value;
        long rankedLap = isNew ? lapTime : bestLap!.Value;
        using (var batch = new NpgsqlBatch(connection, transaction))
        {
            if (isNew)
            {
                batch.BatchCommands.Add(Statement(
                    "WITH made AS (INSERT INTO records (uid, track, car, lap_time, final_sector) VALUES (@uid, @track, @car, @lap, @sector) RETURNING record_id) " +
                    "INSERT INTO best (uid, track, record_id, lap_time) SELECT @uid, @track, record_id, @lap FROM made " +
                    "ON CONFLICT (uid, track) DO UPDATE SET record_id = excluded.record_id, lap_time = excluded.lap_time RETURNING record_id",
                    ("uid", uid), ("track", track), ("car", car), ("lap", lapTime), ("sector", finalSector)));
                RankBuckets.Move(track, bestLap, lapTime);
            }
            batch.BatchCommands.Add(Statement("SELECT " + RankBuckets.FasterSql("@track", "@lap"), ("track", track), ("lap", rankedLap)));
            // Only a best lap's replay is ever served: the one it replaces goes (last, as it answers nothing).
            if (isNew && bestLap != null) batch.BatchCommands.Add(Statement("UPDATE records SET replay = NULL WHERE record_id = @record", ("record", bestRecord)));
            using var rows = batch.ExecuteReader();
            if (isNew)
            {
                rows.Read();
                bestRecord = rows.GetInt64(0);
                rows.NextResult();
            }
            rows.Read();
            long rank = 1 + RankBuckets.PendingFaster(track, rankedLap) + rows.GetInt64(0);
            return new LapOutcome(rank, isNew, bestRecord);
        }
    }

    protected override void FlushBuckets(SqlSlot slot, DbTransaction tx)
    {
        var pending = RankBuckets.Pending;
        if (pending.Count == 0) return;
        using var batch = new NpgsqlBatch((NpgsqlConnection)slot.Connection, (NpgsqlTransaction)tx);
        foreach (var ((track, bucket), delta) in pending)
            batch.BatchCommands.Add(Statement(RankBuckets.UPSERT, ("track", track), ("bucket", bucket), ("delta", delta)));
        batch.ExecuteNonQuery();
        pending.Clear();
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
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Emberlap.Server.Store;

/// <summary>
/// The store in one SQLite file, the default. Write-ahead logging lets the readers go on while the writer
/// commits; every commit is synced to the disk (synchronous=FULL), which group commit makes affordable.
/// </summary>
public sealed class SqliteRecordStore : SqlRecordStore
{
    public const int READERS = 3;

    // SQLite lets one transaction write at a time: one writer, whose batches are the group commits.
    public const int WRITERS = 1;

    private readonly string _connectionString;
    private readonly long _maxPageCount;

    /// <param name="maxPageCount">Caps the file at this many pages, as a full disk would (0: no cap).</param>
    /// <param name="logRestartCommits">Commits between two restarts of the write-ahead log.</param>
    /// <param name="readers">Reading connections, each taking the reads waiting at once in one transaction.</param>
    public SqliteRecordStore(string databaseFile, long maxPageCount = 0, int logRestartCommits = LOG_RESTART_COMMITS, int readers = READERS)
    {
        _logRestartCommits = logRestartCommits;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        Where = databaseFile;
        _maxPageCount = maxPageCount;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databaseFile, Pooling = false, DefaultTimeout = 30 }.ToString();
        Open(readers, WRITERS);
    }

    public override string Where { get; }

    protected override SqlSlot OpenSlot()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            var slot = new SqlSlot(connection);
            slot.Execute("PRAGMA journal_mode=WAL;");
            slot.Execute("PRAGMA synchronous=FULL;");
            slot.Execute("PRAGMA busy_timeout=30000;");
            // Reads map the file instead of copying pages in with a system call each, after every commit.
            slot.Execute("PRAGMA mmap_size=1073741824;");
            if (_maxPageCount > 0) slot.Execute("PRAGMA max_page_count=" + _maxPageCount + ";");
            return slot;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override BatchedReads OpenReaders(int readers) =>
        new BatchedReads(() => Task.FromResult(OpenSlot()), slot => ((SqliteConnection)slot.Connection).BeginTransaction(deferred: true), readers, blocking: true);

    /// <summary>Commits between two restarts of the write-ahead log by default: it holds about this many commits' pages at most.</summary>
    public const int LOG_RESTART_COMMITS = 1000;

    private readonly int _logRestartCommits;
    private int _commitsSinceRestart;

    // Under steady reads some read transaction is always open, so the checkpoints that commits run now and
    // then never find the log free to start over, and it grows without end (hundreds of megabytes a
    // minute). A restarting checkpoint waits for the reads under way, which are short, and starts the log
    // again; reads that begin meanwhile read the checkpointed file and do not hold it up.
    protected override void AfterCommit(SqlSlot slot)
    {
        if (++_commitsSinceRestart < _logRestartCommits) return;
        _commitsSinceRestart = 0;
        slot.Execute("PRAGMA wal_checkpoint(RESTART);");
    }

    protected override DbTransaction BeginWrite(SqlSlot slot) => ((SqliteConnection)slot.Connection).BeginTransaction(deferred: false);

    internal override DbTransaction BeginMigration(SqlSlot slot) => BeginWrite(slot);

    internal override IReadOnlyCollection<string> ListTables(SqlSlot slot, DbTransaction transaction) =>
        slot.Strings(transaction, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'");

    internal override IReadOnlyCollection<string> ListColumns(SqlSlot slot, DbTransaction transaction, string table) =>
        slot.Strings(transaction, "SELECT name FROM pragma_table_info(@table)", ("@table", table));

    internal override IReadOnlyCollection<string[]> ListUniqueKeys(SqlSlot slot, DbTransaction transaction, string table)
    {
        var keys = IndexColumns(slot.Strings(transaction,
            "SELECT il.name || char(9) || ii.name FROM pragma_index_list(@table) AS il, pragma_index_info(il.name) AS ii WHERE il.\"unique\" = 1 AND il.partial = 0",
            ("@table", table)));
        // An INTEGER PRIMARY KEY is the table's rowid, unique without an index of its own.
        var rowid = slot.Strings(transaction,
            "SELECT name FROM pragma_table_info(@table) WHERE pk = 1 AND upper(type) = 'INTEGER' AND (SELECT count(*) FROM pragma_table_info(@table) WHERE pk > 0) = 1",
            ("@table", table));
        keys.AddRange(rowid.Select(column => new[] { column }));
        return keys;
    }

    internal override IReadOnlyCollection<string> ListIndexes(SqlSlot slot, DbTransaction transaction) =>
        slot.Strings(transaction, "SELECT name FROM sqlite_master WHERE type = 'index'");


    internal override IReadOnlyList<string> MigrationTo(int version) => version switch
    {
        1 =>
        [
            "CREATE TABLE players (uid INTEGER PRIMARY KEY AUTOINCREMENT, pid TEXT NOT NULL UNIQUE)",
            """
            CREATE TABLE records (record_id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, track INTEGER NOT NULL,
                car INTEGER NOT NULL, lap_time INTEGER NOT NULL, final_sector INTEGER NOT NULL, replay TEXT)
            """,
            "CREATE TABLE best (uid INTEGER NOT NULL, track INTEGER NOT NULL, record_id INTEGER NOT NULL, lap_time INTEGER NOT NULL, PRIMARY KEY (uid, track))",
            "CREATE INDEX best_by_time ON best (track, lap_time)",
        ],
        2 =>
        [
            "CREATE TABLE " + StoreSchema.VERSION_TABLE + " (version INTEGER NOT NULL)",
            """
            CREATE TABLE ghosts (track INTEGER NOT NULL, key TEXT NOT NULL, key_kind INTEGER NOT NULL, key_int INTEGER NOT NULL,
                ts_class INTEGER NOT NULL, ts_num REAL NOT NULL, ts_text TEXT NOT NULL, json TEXT NOT NULL, PRIMARY KEY (track, key))
            """,
            "CREATE INDEX ghosts_by_timestamp ON ghosts (track, ts_class, ts_num, ts_text, key_kind, key_int, key)",
            "CREATE INDEX ghosts_by_key ON ghosts (track, key_kind, key_int, key)",
        ],
        3 =>
        [
            "CREATE TABLE rank_buckets (track INTEGER NOT NULL, bucket INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (track, bucket)) WITHOUT ROWID",
            RankBuckets.REBUILD,
        ],
        4 =>
        [
            """
            CREATE TABLE unverified_laps (lap_id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, track INTEGER NOT NULL,
                car INTEGER NOT NULL, lap_time INTEGER NOT NULL, final_sector INTEGER NOT NULL, reason TEXT NOT NULL)
            """,
        ],
        5 =>
        [
            "CREATE TABLE rank_groups (track INTEGER NOT NULL, grp INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (track, grp)) WITHOUT ROWID",
            RankBuckets.REBUILD_GROUPS,
        ],
        6 =>
        [
            "CREATE TABLE pending_laps (lap_id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, track INTEGER NOT NULL, car INTEGER NOT NULL, lap_time INTEGER NOT NULL, final_sector INTEGER NOT NULL, run_file TEXT NOT NULL, kept_at INTEGER NOT NULL, lease_until INTEGER NOT NULL DEFAULT 0)",
            "CREATE INDEX pending_by_lease ON pending_laps (lease_until, lap_id)",
            "ALTER TABLE unverified_laps ADD COLUMN kept_at INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX unverified_by_age ON unverified_laps (kept_at)",
            "CREATE TABLE player_keys (uid INTEGER PRIMARY KEY, public_key TEXT NOT NULL)",
            // Only a standing best's replay is served: a replay left on a replaced record (an older server
            // let a player save one there) goes, so the index below holds exactly the replays served.
            "UPDATE records SET replay = NULL WHERE replay IS NOT NULL AND record_id NOT IN (SELECT record_id FROM best)",
            "CREATE INDEX records_with_replay ON records (track, lap_time, record_id) WHERE replay IS NOT NULL",
        ],
        7 =>
        [
            """
            CREATE TABLE record_files (record_id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, track INTEGER NOT NULL, verified INTEGER NOT NULL,
                splits TEXT NOT NULL, run_file TEXT)
            """,
            "CREATE INDEX record_files_by_player ON record_files (uid, track)",
            "CREATE TABLE player_names (uid INTEGER PRIMARY KEY, name TEXT NOT NULL)",
        ],
        8 =>
        [
            """
            CREATE TABLE courses (id TEXT PRIMARY KEY, board INTEGER NOT NULL UNIQUE, name TEXT NOT NULL, author TEXT NOT NULL,
                description TEXT NOT NULL, published INTEGER NOT NULL, races INTEGER NOT NULL)
            """,
            "CREATE INDEX courses_by_published ON courses (published, id)",
            "CREATE INDEX courses_by_races ON courses (races, id)",
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };
}

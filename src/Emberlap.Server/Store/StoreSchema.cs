namespace Emberlap.Server.Store;

/// <summary>
/// The store's tables and their version. A new database gets every table; an older version of this
/// server's store is migrated step by step in one transaction; a database that holds tables of another
/// program, or that a newer server wrote, is refused before anything is served or changed.
/// </summary>
internal sealed class StoreSchema(SqlRecordStore store)
{
    /// <summary>Version 1: players, records and bests (the first server, which kept no version).
    /// Version 2: the version table and the REST side's ghosts. Version 3: the rank buckets.
    /// Version 4: the laps that failed verification. Version 5: the rank groups. Version 6: the laps waiting
    /// for verification, the players' login keys, the time an unverified lap was kept (for its expiry) and an
    /// index of the records that hold a replay. Version 7: the records' run files with their splits and
    /// whether they were verified, and the players' names (the leaderboard site's). Version 8: the courses players
    /// share, each under its board number.</summary>
    public const int CURRENT_VERSION = 8;

    public const string VERSION_TABLE = "emberlap_schema";

    /// <summary>The columns of each table as this server writes them; what a store of ours holds.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Tables = new Dictionary<string, string[]>
    {
        ["players"] = ["uid", "pid"],
        ["records"] = ["record_id", "uid", "track", "car", "lap_time", "final_sector", "replay"],
        ["best"] = ["uid", "track", "record_id", "lap_time"],
        ["ghosts"] = ["track", "key", "key_kind", "key_int", "ts_class", "ts_num", "ts_text", "json"],
        ["rank_buckets"] = ["track", "bucket", "players"],
        ["rank_groups"] = ["track", "grp", "players"],
        ["unverified_laps"] = ["lap_id", "uid", "track", "car", "lap_time", "final_sector", "reason", "kept_at"],
        ["pending_laps"] = ["lap_id", "uid", "track", "car", "lap_time", "final_sector", "run_file", "kept_at", "lease_until"],
        ["player_keys"] = ["uid", "public_key"],
        ["record_files"] = ["record_id", "uid", "track", "verified", "splits", "run_file"],
        ["player_names"] = ["uid", "name"],
        ["courses"] = ["id", "board", "name", "author", "description", "published", "races"],
        [VERSION_TABLE] = ["version"],
    };

    /// <summary>The columns each table must be unique by: the writes' ON CONFLICT clauses name them, and a
    /// table without one (a store rebuilt by hand) would fail every such write at run time.</summary>
    public static readonly IReadOnlyDictionary<string, string[][]> UniqueKeys = new Dictionary<string, string[][]>
    {
        ["players"] = [["uid"], ["pid"]],
        ["records"] = [["record_id"]],
        ["best"] = [["uid", "track"]],
        ["ghosts"] = [["track", "key"]],
        ["rank_buckets"] = [["track", "bucket"]],
        ["rank_groups"] = [["track", "grp"]],
        ["player_keys"] = [["uid"]],
        ["record_files"] = [["record_id"]],
        ["player_names"] = [["uid"]],
        ["courses"] = [["id"], ["board"]],
    };

    private static readonly string[] Version1Tables = ["players", "records", "best"];

    public void Prepare(SqlSlot slot)
    {
        using var transaction = store.BeginMigration(slot);
        int version = Version(slot, transaction);
        for (int next = version + 1; next <= CURRENT_VERSION; next++)
        {
            foreach (var sql in store.MigrationTo(next)) slot.Execute(sql, transaction);
        }
        if (version < CURRENT_VERSION)
        {
            slot.Execute("DELETE FROM " + VERSION_TABLE, transaction);
            slot.Command("INSERT INTO " + VERSION_TABLE + " (version) VALUES (@version)", transaction, ("@version", CURRENT_VERSION)).ExecuteNonQuery();
        }
        CheckKeys(slot, transaction);
        RestoreIndexes(slot, transaction);
        transaction.Commit();
    }

    /// <summary>Indexes made again because they were missing (a store whose indexes were dropped).</summary>
    public List<string> RestoredIndexes { get; } = new();

    // Every unique key the writes rely on is there; else the store is refused before anything is served.
    private void CheckKeys(SqlSlot slot, System.Data.Common.DbTransaction transaction)
    {
        foreach (var (table, keys) in UniqueKeys)
        {
            var present = store.ListUniqueKeys(slot, transaction, table);
            foreach (var key in keys)
            {
                if (!present.Any(p => p.ToHashSet(StringComparer.Ordinal).SetEquals(key)))
                    throw Foreign("has a table " + table + " that is not unique by (" + string.Join(", ", key) + "), which its writes need");
            }
        }
    }

    // A missing index only slows the queries that need it, so it is made again from the migrations.
    private void RestoreIndexes(SqlSlot slot, System.Data.Common.DbTransaction transaction)
    {
        var present = store.ListIndexes(slot, transaction).ToHashSet(StringComparer.Ordinal);
        for (int version = 1; version <= CURRENT_VERSION; version++)
        {
            foreach (var sql in store.MigrationTo(version))
            {
                var made = System.Text.RegularExpressions.Regex.Match(sql, @"^\s*CREATE\s+INDEX\s+(\w+)\s", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                if (!made.Success || present.Contains(made.Groups[1].Value)) continue;
                slot.Execute(sql, transaction);
                RestoredIndexes.Add(made.Groups[1].Value);
            }
        }
    }

    // The version the database is at: 0 when it is empty; refuses what is not a store of ours.
    private int Version(SqlSlot slot, System.Data.Common.DbTransaction transaction)
    {
        var present = store.ListTables(slot, transaction).ToHashSet(StringComparer.Ordinal);
        if (present.Count == 0) return 0;
        var foreign = present.Where(t => !Tables.ContainsKey(t)).Order(StringComparer.Ordinal).ToList();
        if (foreign.Count > 0) throw Foreign("holds tables that are not this server's: " + string.Join(", ", foreign));
        foreach (var table in present)
        {
            var columns = store.ListColumns(slot, transaction, table).ToHashSet(StringComparer.Ordinal);
            if (!columns.SetEquals(Tables[table])) throw Foreign("has a table " + table + " with other columns (" + string.Join(", ", columns.Order(StringComparer.Ordinal)) + ")");
        }
        if (!present.Contains(VERSION_TABLE))
        {
            if (present.SetEquals(Version1Tables)) return 1;
            throw Foreign("has some of this server's tables but no version (" + string.Join(", ", present.Order(StringComparer.Ordinal)) + ")");
        }
        var found = slot.Command("SELECT MAX(version) FROM " + VERSION_TABLE, transaction).ExecuteScalar();
        if (found is null or DBNull) throw Foreign("has an empty version table");
        int version = Convert.ToInt32(found);
        if (version > CURRENT_VERSION) throw Foreign("is at version " + version + ", newer than this server's " + CURRENT_VERSION);
        if (version < 1) throw Foreign("has an unknown version " + version);
        return version;
    }

    private ForeignSchemaException Foreign(string what) => new("the store " + store.Where + " " + what);
}

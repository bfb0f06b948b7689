using Emberlap.Server.Store;
using Microsoft.Data.Sqlite;

namespace Emberlap.Server.Tests.Store;

/// <summary>The retention policy on a store with more of everything than it keeps.</summary>
public class RetentionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-retention-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_pass_keeps_the_newest_ghosts_the_fastest_replays_and_the_bests_and_removes_the_rest(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        var policy = RetentionPolicy.Default with { KeepGhosts = 5, KeepReplays = 2, Batch = 3, MaxUnverified = 2, UnverifiedFor = TimeSpan.FromHours(1) };
        for (int i = 0; i < 9; i++) await store.PutGhostAsync(3, "k" + i, Ghost);
        await store.PutGhostAsync(4, "other", Ghost);

        // Four players with a replay of their best; the first also has an older, replaced record.
        var uids = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            long uid = await store.LoginAsync("p" + i);
            uids.Add(uid);
            if (i == 0) await store.SubmitLapAsync(uid, 3, 1, 90_000_000, 0);
            var best = await store.SubmitLapAsync(uid, 3, 1, 40_000_000 + i * 1_000_000, 0);
            Assert.True(await store.SaveReplayAsync(uid, best.RecordId, 3, Ghost));
        }
        for (int i = 0; i < 4; i++) await store.KeepUnverifiedLapAsync(uids[0], 3, 1, 10_000_000 + i, 0, "forged " + i);

        var report = await store.EnforceRetentionAsync(policy, 45);
        Assert.Equal(new RetentionReport(Ghosts: 4, Replays: 2, Records: 1, Unverified: 2), report);
        Assert.Equal(["k4", "k5", "k6", "k7", "k8"], (await store.LastGhostsAsync(3, 100, byKey: true)).Select(g => g.Key));
        Assert.Single(await store.LastGhostsAsync(4, 100, byKey: true));
        Assert.Equal(2, (await store.TrackReplaysAsync(3, 10)).Count);
        // Every best stands, with its rank.
        for (int i = 0; i < 4; i++) Assert.Equal(i + 1, (await store.SubmitLapAsync(uids[i], 3, 1, SqlRecordStore.NO_LAP, 0)).CurrentRank);
        Assert.Equal(["forged 2", "forged 3"], (await store.UnverifiedLapsAsync(3)).Select(l => l.Reason));

        // Nothing more to do: a second pass removes nothing; past their time the unverified laps go too.
        Assert.Equal(default, await store.EnforceRetentionAsync(policy, 45));
        Assert.Equal(2, (await store.EnforceRetentionAsync(policy with { UnverifiedFor = TimeSpan.Zero }, 45)).Unverified);
    }

    [Fact]
    public async Task The_ghost_fetch_reads_the_index_of_records_with_a_replay()
    {
        string file = Path.Combine(_folder, "records.db");
        await using (var store = new SqliteRecordStore(file)) { }
        using var connection = new SqliteConnection("Data Source=" + file);
        connection.Open();
        using var plan = connection.CreateCommand();
        plan.CommandText = "EXPLAIN QUERY PLAN " + SqlRecordStore.TRACK_REPLAYS_SQL;
        plan.Parameters.AddWithValue("@track", 1);
        plan.Parameters.AddWithValue("@limit", 10);
        using var rows = plan.ExecuteReader();
        var steps = new List<string>();
        while (rows.Read()) steps.Add(rows.GetString(3));
        // One search of the partial index, in its order: no scan of the track's bests, however many lack a replay.
        Assert.Equal(["SEARCH records USING INDEX records_with_replay (track=?)"], steps);
    }
}

/// <summary>Reads that may be a second stale go to the read replica; the others stay on the primary.</summary>
public class ReadReplicaTests
{
    private const string Ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Ghosts_and_replays_are_read_from_the_replica_and_bests_from_the_primary(string backend)
    {
        Assert.Equal(StoreAttribute.Postgres, backend);
        // Two databases stand in for a primary and its replica: what each read sees shows where it went.
        string primary = PostgresCluster.NewDatabase(), replica = PostgresCluster.NewDatabase();
        await using (var onReplica = new PostgresRecordStore(replica))
            await onReplica.PutGhostAsync(2, "seen-on-the-replica", Ghost);
        await using var store = new PostgresRecordStore(primary, replica, readers: 2);
        await store.PutGhostAsync(2, "written-to-the-primary", Ghost);
        Assert.Equal(["seen-on-the-replica"], (await store.LastGhostsAsync(2, 10, byKey: true)).Select(g => g.Key));
        long uid = await store.LoginAsync("fresh");
        var made = await store.SubmitLapAsync(uid, 2, 0, 30_000_000, 0);
        // The best and its rank count at once, from the primary.
        var again = await store.SubmitLapAsync(uid, 2, 0, 30_000_000, 0);
        Assert.Equal((1L, true, made.RecordId), (again.CurrentRank, again.NewRecord, again.RecordId));
        Assert.Contains("ghosts read from", store.Where);
    }
}

using Emberlap.Server.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Emberlap.Server.Tests.Store;

/// <summary>The store's reads: those waiting at once run together on one connection, and one that fails fails alone.</summary>
public class BatchedReadsTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-reads-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<IAsyncDisposable> _owned = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var owned in _owned) await owned.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private int _opened;

    // One reading connection to a database holding t(v) = 7, as the store opens its readers.
    private BatchedReads Reads(string backend)
    {
        if (backend == StoreAttribute.Sqlite)
        {
            Directory.CreateDirectory(_folder);
            string connection = "Data Source=" + Path.Combine(_folder, "reads.db") + ";Pooling=False";
            SqliteSlot(connection).Execute("CREATE TABLE t (v INTEGER); INSERT INTO t VALUES (7);");
            return Own(new BatchedReads(() => Task.FromResult(SqliteSlot(connection)), slot => slot.Connection.BeginTransaction(), 1, blocking: true));
        }
        var source = Own(NpgsqlDataSource.Create(PostgresCluster.NewDatabase()));
        using (var setup = source.CreateCommand("CREATE TABLE t (v INTEGER); INSERT INTO t VALUES (7);")) setup.ExecuteNonQuery();
        return Own(new BatchedReads(async () =>
        {
            Interlocked.Increment(ref _opened);
            return new SqlSlot(await source.OpenConnectionAsync());
        }, null, 1, blocking: false));
    }

    private SqlSlot SqliteSlot(string connection)
    {
        Interlocked.Increment(ref _opened);
        var open = new SqliteConnection(connection);
        open.Open();
        return new SqlSlot(open);
    }

    private T Own<T>(T owned) where T : IAsyncDisposable
    {
        _owned.Insert(0, owned);
        return owned;
    }

    private static Task<long> Value(BatchedReads reads) =>
        reads.QueryAsync("SELECT v FROM t WHERE v = @v", async rows => await rows.ReadAsync() ? Convert.ToInt64(rows.GetValue(0)) : -1, ("@v", 7));

    // Holds the one connection, once it has taken nothing but this read, until released: the reads queued
    // meanwhile wait for it together.
    private static async Task<Task<int>> Hold(BatchedReads reads, Task release)
    {
        Assert.Equal(7, await Value(reads));
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = reads.ReadAsync(async _ =>
        {
            holding.SetResult();
            await release;
            return 0;
        });
        await holding.Task;
        return held;
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_read_that_fails_fails_alone_and_the_reads_queued_with_it_are_answered(string backend)
    {
        var reads = Reads(backend);
        var release = new TaskCompletionSource();
        var held = await Hold(reads, release.Task);
        var before = Enumerable.Range(0, 20).Select(_ => Value(reads)).ToList();
        var failing = reads.QueryAsync("SELECT v FROM nowhere", async rows => await rows.ReadAsync());
        var broken = reads.ReadAsync<long>(_ => throw new InvalidOperationException("broken read"));
        var after = Enumerable.Range(0, 20).Select(_ => Value(reads)).ToList();
        release.SetResult();
        await held;
        Assert.Contains("nowhere", (await Assert.ThrowsAsync<StoreFailedException>(() => failing)).Message);
        Assert.Contains("broken read", (await Assert.ThrowsAsync<StoreFailedException>(() => broken)).Message);
        Assert.All(await Task.WhenAll(before.Concat(after)), v => Assert.Equal(7, v));
        // Reads go on afterwards (on a connection opened again where the failure may have spoilt it).
        Assert.Equal(7, await Value(reads));
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Statements_waiting_together_go_out_in_one_round_trip_and_the_rest_of_a_failed_one_again(string backend)
    {
        var reads = Reads(backend);
        // Statements of one batch run in one implicit transaction: they see one transaction id.
        Task<long> Transaction() => reads.QueryAsync("SELECT txid_current()", async rows => await rows.ReadAsync() ? rows.GetInt64(0) : 0);
        var release = new TaskCompletionSource();
        var held = await Hold(reads, release.Task);
        var first = Enumerable.Range(0, 10).Select(_ => Transaction()).ToList();
        var failing = reads.QueryAsync("SELECT 1 / @zero", async rows => await rows.ReadAsync(), ("@zero", 0));
        var rest = Enumerable.Range(0, 10).Select(_ => Transaction()).ToList();
        release.SetResult();
        await held;
        await Assert.ThrowsAsync<StoreFailedException>(() => failing);
        var firstIds = await Task.WhenAll(first);
        var restIds = await Task.WhenAll(rest);
        Assert.Single(firstIds.Distinct());
        Assert.Single(restIds.Distinct());
        Assert.NotEqual(firstIds[0], restIds[0]);
        Assert.Equal(1, _opened);
    }
}

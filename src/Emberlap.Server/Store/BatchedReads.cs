using System.Data;
using System.Data.Common;
using System.Threading.Channels;

namespace Emberlap.Server.Store;

/// <summary>
/// Runs the reads of concurrent requests on a few connections apart from the writer's, so a read never waits
/// behind a write. Each connection takes every read waiting at once and runs them together.
/// <para>
/// On a connection that sends statements in batches (PostgreSQL) the reads of one statement go out in one
/// batch and their results come back in order: one round trip, one wake-up of the database's process and of
/// this side for all of them. A pool of connections with a read each paid that for every read, and under load
/// its reads spent more time waiting to be woken than being answered. Such a connection is served by a loop
/// that waits without a thread of its own: what follows an answer (the request's reply) goes on where the
/// answer came in, with no other thread to wake.
/// </para>
/// <para>
/// With a transaction to begin (SQLite) the batch runs in one read transaction: a SQLite connection's page
/// cache is dropped whenever another connection has committed since its last read, so a read per transaction
/// on many connections read the same pages in again for every request, and the connections' locks on the
/// shared write-ahead index met each other; a batch pays for that once. SQLite's calls block the thread that
/// makes them, so each of its connections has a thread of its own.
/// </para>
/// Every read of a batch was queued before the batch went out, so it sees every commit that was answered
/// before it was asked. A read that fails fails alone: the reads sent with it that the database skipped go
/// out again, and a connection that broke is dropped and opened again for the next batch.
/// </summary>
public sealed class BatchedReads : IAsyncDisposable
{
    /// <summary>Reads at most in one batch: a long batch would keep its first answers waiting for its last.</summary>
    public const int MAX_BATCH = 256;

    private abstract class Read
    {
        /// <summary>The read is one statement, which may go out in a batch with others.</summary>
        public abstract bool OneStatement { get; }

        public abstract void AddTo(DbBatch batch);

        /// <summary>Makes the answer from its statement's result, where <paramref name="rows"/> stands.</summary>
        public abstract Task TakeAsync(DbDataReader rows);

        public abstract Task RunAsync(SqlSlot slot);

        public abstract void Fail(Exception e);
    }

    private abstract class Read<T>(TaskCreationOptions answer) : Read
    {
        public readonly TaskCompletionSource<T> Answer = new(answer);

        public override void Fail(Exception e) => Answer.TrySetException(Failure(e));

        public override async Task RunAsync(SqlSlot slot)
        {
            try
            {
                Answer.TrySetResult(await RunAloneAsync(slot).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                Fail(e);
                throw;
            }
        }

        protected abstract Task<T> RunAloneAsync(SqlSlot slot);
    }

    // What waits for a longer read (a page of the site, say) goes on on the thread pool.
    private sealed class SlotRead<T>(Func<SqlSlot, Task<T>> work) : Read<T>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public override bool OneStatement => false;

        public override void AddTo(DbBatch batch) => throw new NotSupportedException();

        public override Task TakeAsync(DbDataReader rows) => throw new NotSupportedException();

        protected override Task<T> RunAloneAsync(SqlSlot slot) => work(slot);
    }

    private sealed class Query<T>(string sql, Func<DbDataReader, Task<T>> rows, (string Name, object? Value)[] parameters, TaskCreationOptions answer) : Read<T>(answer)
    {
        public override bool OneStatement => true;

        public override void AddTo(DbBatch batch)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }

        public override async Task TakeAsync(DbDataReader result) => Answer.TrySetResult(await rows(result).ConfigureAwait(false));

        protected override async Task<T> RunAloneAsync(SqlSlot slot)
        {
            using var result = await slot.Command(sql, null, parameters).ExecuteReaderAsync().ConfigureAwait(false);
            return await rows(result).ConfigureAwait(false);
        }
    }

    // A read queued goes to a waiting connection at once, rather than through a thread of the pool.
    private readonly Channel<Read> _queue = Channel.CreateUnbounded<Read>(new UnboundedChannelOptions { SingleReader = false, AllowSynchronousContinuations = true });
    private readonly Func<Task<SqlSlot>> _open;
    private readonly Func<SqlSlot, DbTransaction>? _begin;
    private readonly Thread[] _threads = [];
    private readonly Task[] _loops = [];
    private readonly TaskCreationOptions _answers;

    /// <param name="open">Opens a reading connection.</param>
    /// <param name="begin">Begins the read transaction a batch runs in; null: a batch runs in none, and its
    /// one-statement reads go out together when the connection takes batches.</param>
    /// <param name="connections">Reading connections.</param>
    /// <param name="blocking">The provider's calls block (SQLite): each connection gets a thread of its own.</param>
    public BatchedReads(Func<Task<SqlSlot>> open, Func<SqlSlot, DbTransaction>? begin, int connections, bool blocking)
    {
        _open = open;
        _begin = begin;
        // What waits for a one-statement read (a request's answer) goes on where the answer came in, until it
        // next waits: handing it to another thread would cost a wake-up of that thread for every read. Not on
        // a thread of its own, which must be free for the next batch (and which a wait for the store's end
        // would wait for itself).
        _answers = blocking ? TaskCreationOptions.RunContinuationsAsynchronously : TaskCreationOptions.None;
        if (blocking)
        {
            _threads = Enumerable.Range(0, connections).Select(i => new Thread(Loop) { IsBackground = true, Name = "store reader " + i }).ToArray();
            foreach (var thread in _threads) thread.Start();
        }
        else
        {
            _loops = Enumerable.Range(0, connections).Select(_ => Task.Run(LoopAsync)).ToArray();
        }
    }

    /// <summary>A read of one statement: <paramref name="rows"/> makes the answer of its result.</summary>
    public Task<T> QueryAsync<T>(string sql, Func<DbDataReader, Task<T>> rows, params (string Name, object? Value)[] parameters) =>
        Enqueue(new Query<T>(sql, rows, parameters, _answers));

    /// <summary>A read of several statements, or of statements that depend on each other's answers.</summary>
    public Task<T> ReadAsync<T>(Func<SqlSlot, Task<T>> read) => Enqueue(new SlotRead<T>(read));

    private Task<T> Enqueue<T>(Read<T> read)
    {
        if (!_queue.Writer.TryWrite(read)) read.Fail(new StoreFailedException("the store is closed"));
        return read.Answer.Task;
    }

    private static StoreFailedException Failure(Exception e) =>
        e as StoreFailedException ?? new StoreFailedException("the store could not read: " + e.Message, e);

    private void Loop()
    {
        SqlSlot? slot = null;
        var batch = new List<Read>(MAX_BATCH);
        var statements = new List<Read>(MAX_BATCH);
        var reader = _queue.Reader;
        while (ChannelBatch.Take(reader, batch, MAX_BATCH))
        {
            // The provider completes its calls before it returns: nothing here waits on another thread.
            slot = RunBatchAsync(slot, batch, statements).GetAwaiter().GetResult();
            batch.Clear();
            statements.Clear();
        }
        slot?.Dispose();
    }

    private async Task LoopAsync()
    {
        SqlSlot? slot = null;
        var batch = new List<Read>(MAX_BATCH);
        var statements = new List<Read>(MAX_BATCH);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MAX_BATCH && reader.TryRead(out var read)) batch.Add(read);
            if (batch.Count == 0) continue;
            slot = await RunBatchAsync(slot, batch, statements).ConfigureAwait(false);
            batch.Clear();
            statements.Clear();
        }
        slot?.Dispose();
    }

    // Runs the batch; gives back the connection to go on with (null when it was dropped).
    private async Task<SqlSlot?> RunBatchAsync(SqlSlot? slot, List<Read> batch, List<Read> statements)
    {
        DbTransaction? transaction = null;
        try
        {
            slot ??= await _open().ConfigureAwait(false);
            transaction = _begin?.Invoke(slot);
            slot.Ambient = transaction;
        }
        catch (Exception e)
        {
            foreach (var read in batch) read.Fail(e);
            slot?.Dispose();
            return null;
        }
        // Statements go out together only outside a transaction: one that fails would abort it for the rest.
        bool together = transaction == null && slot.Connection.CanCreateBatch && batch.Count(read => read.OneStatement) > 1;
        // Lost: the connection is gone, the reads left fail. Dropped: it is closed after the batch, the next opens another.
        bool lost = false, drop = false;
        if (together)
        {
            foreach (var read in batch) if (read.OneStatement) statements.Add(read);
            lost = !await SendTogetherAsync(slot, statements).ConfigureAwait(false);
        }
        foreach (var read in batch)
        {
            if (together && read.OneStatement) continue;
            if (lost)
            {
                read.Fail(new StoreFailedException("the store could not read: its connection broke"));
                continue;
            }
            try
            {
                await read.RunAsync(slot).ConfigureAwait(false);
            }
            catch (Exception)
            {
                lost = slot.Connection.State != ConnectionState.Open;
                // A read that failed in a transaction may have left it in any state.
                drop |= transaction != null;
            }
        }
        slot.Ambient = null;
        try
        {
            // Nothing was written: ending the transaction only lets go of its snapshot.
            transaction?.Commit();
            transaction?.Dispose();
        }
        catch (Exception)
        {
            drop = true;
        }
        if (!lost && !drop) return slot;
        slot.Dispose();
        return null;
    }

    // The statements of the reads in one batch, their results taken in order. When a statement fails, the
    // database skips the ones after it: they go out again in a batch of their own. False when the connection
    // broke (every read not answered has failed then).
    private static async Task<bool> SendTogetherAsync(SqlSlot slot, List<Read> reads)
    {
        int next = 0;
        while (next < reads.Count)
        {
            int current = next;
            try
            {
                using var statements = slot.Connection.CreateBatch();
                for (int i = next; i < reads.Count; i++) reads[i].AddTo(statements);
                using var rows = await statements.ExecuteReaderAsync().ConfigureAwait(false);
                while (true)
                {
                    await reads[current].TakeAsync(rows).ConfigureAwait(false);
                    if (++current == reads.Count) break;
                    if (!await rows.NextResultAsync().ConfigureAwait(false)) throw new InvalidOperationException("the batch gave fewer results than it had statements");
                }
                return true;
            }
            catch (Exception e)
            {
                if (current == reads.Count) return slot.Connection.State == ConnectionState.Open;
                reads[current].Fail(e);
                next = current + 1;
                if (slot.Connection.State == ConnectionState.Open) continue;
                for (int i = next; i < reads.Count; i++) reads[i].Fail(e);
                return false;
            }
        }
        return true;
    }

    /// <summary>Answers the reads queued, then closes the connections. Awaited, since it may be called from
    /// what an answer let go on, inside a loop that must finish first.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        foreach (var thread in _threads) thread.Join();
        try
        {
            await Task.WhenAll(_loops).WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or StoreFailedException)
        {
            // A loop that failed has failed its reads already; one still waiting on the database is left to it.
        }
    }
}

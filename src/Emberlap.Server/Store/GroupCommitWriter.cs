using System.Data.Common;
using System.Threading.Channels;

namespace Emberlap.Server.Store;

/// <summary>
/// Runs the writes of concurrent requests on one connection, as many as are waiting in one transaction
/// (group commit): one commit, and one sync of the disk, serves them all. Each request's task completes
/// only after the commit that holds its write, so nothing is answered that a crash could take back.
/// When a batch fails, its writes are tried again one transaction each, so one bad write fails alone.
/// A database that runs transactions side by side (PostgreSQL) gets several writer connections, each
/// committing its own batches; within a batch the writes run in the order of their lock keys, so two
/// batches take the players' locks in the same order and cannot deadlock on them.
/// </summary>
public sealed class GroupCommitWriter : IDisposable
{
    /// <summary>Writes at most in one transaction: enough to amortise the commit, few enough to keep latency even.</summary>
    public const int MAX_BATCH = 512;

    private abstract class Write
    {
        public long LockKey;
        public abstract void Run(SqlSlot slot, DbTransaction transaction);
        public abstract void Done();
        public abstract void Fail(Exception e);

        /// <summary>Its statements can go out in one batch with the writes beside it.</summary>
        public virtual bool Pipelined => false;

        public virtual void Add(DbBatch batch) => throw new NotSupportedException();

        public virtual void Read(DbDataReader rows) => throw new NotSupportedException();
    }

    private sealed class PipelinedWrite<T>(Action<DbBatch> add, Func<DbDataReader, T> read) : Write
    {
        public readonly TaskCompletionSource<T> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public override bool Pipelined => true;

        public override void Add(DbBatch batch) => add(batch);

        public override void Read(DbDataReader rows) => _result = read(rows);

        public override void Run(SqlSlot slot, DbTransaction transaction)
        {
            using var batch = slot.Connection.CreateBatch();
            batch.Transaction = transaction;
            add(batch);
            using var rows = batch.ExecuteReader();
            _result = read(rows);
        }

        public override void Done() => Answer.TrySetResult(_result!);
        public override void Fail(Exception e) => Answer.TrySetException(e);
    }

    private sealed class Write<T>(Func<SqlSlot, DbTransaction, T> work) : Write
    {
        public readonly TaskCompletionSource<T> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public override void Run(SqlSlot slot, DbTransaction transaction) => _result = work(slot, transaction);
        public override void Done() => Answer.TrySetResult(_result!);
        public override void Fail(Exception e) => Answer.TrySetException(e);
    }

    private readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Func<SqlSlot> _open;
    private readonly Func<SqlSlot, DbTransaction> _begin;
    private readonly Action<SqlSlot, DbTransaction> _commit;
    private readonly Action<DbBatch>? _commitInBatch;
    private readonly Action<SqlSlot>? _afterCommit;
    private readonly Thread[] _threads;

    /// <param name="open">Opens a writer's connection (again after a failure broke it).</param>
    /// <param name="begin">Begins one write transaction on it.</param>
    /// <param name="writers">Writer connections, each with a thread of its own.</param>
    /// <param name="commit">Commits a batch's transaction, on the writer's thread, with any writes that the
    /// batch's writes left for the end (shared counters, in one order); by default it only commits.</param>
    /// <param name="commitInBatch">Adds the commit's statements, the last of them COMMIT, to a batch of
    /// pipelined writes that ends the transaction, so they go out in the same round trip; without it, or
    /// when the transaction ends with another write, <paramref name="commit"/> commits.</param>
    /// <param name="afterCommit">Runs on the writer's thread after a commit was answered: upkeep of the
    /// database that must not delay the answers.</param>
    public GroupCommitWriter(Func<SqlSlot> open, Func<SqlSlot, DbTransaction> begin, int writers = 1, Action<SqlSlot, DbTransaction>? commit = null,
        Action<SqlSlot>? afterCommit = null, Action<DbBatch>? commitInBatch = null)
    {
        _open = open;
        _begin = begin;
        _commit = commit ?? ((_, transaction) => transaction.Commit());
        _commitInBatch = commitInBatch;
        _afterCommit = afterCommit;
        _threads = Enumerable.Range(0, writers).Select(i => new Thread(Loop) { IsBackground = true, Name = "store writer " + i }).ToArray();
        foreach (var thread in _threads) thread.Start();
    }

    /// <summary>Figures of the batches so far: how many commits served how many writes.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    public long Writes => Interlocked.Read(ref _writes);

    private long _commits;
    private long _writes;

    /// <param name="lockKey">Orders the writes of a batch: the uid whose lock the write takes, say.</param>
    public Task<T> Enqueue<T>(Func<SqlSlot, DbTransaction, T> work, long lockKey = 0)
    {
        var write = new Write<T>(work) { LockKey = lockKey };
        if (!_queue.Writer.TryWrite(write)) write.Fail(new StoreFailedException("the store is closed"));
        return write.Answer.Task;
    }

    /// <summary>A write whose statements need no answer of the writes before it in the batch: the writes of
    /// a batch that are all such go out together, in one round trip to a database server.
    /// <paramref name="add"/> adds its statements to the batch; <paramref name="read"/> gets the results
    /// at its first statement's and must leave them at the next write's (NextResult after each of its own;
    /// every statement must answer rows, RETURNING for an update, or it has no result to step over).
    /// Both run on the writer's thread, in the batch's order.</summary>
    public Task<T> EnqueuePipelined<T>(Action<DbBatch> add, Func<DbDataReader, T> read, long lockKey = 0)
    {
        var write = new PipelinedWrite<T>(add, read) { LockKey = lockKey };
        if (!_queue.Writer.TryWrite(write)) write.Fail(new StoreFailedException("the store is closed"));
        return write.Answer.Task;
    }

    private void Loop()
    {
        var connection = new Connection();
        var batch = new List<Write>(MAX_BATCH);
        var reader = _queue.Reader;
        while (ChannelBatch.Take(reader, batch, MAX_BATCH))
        {
            if (batch.Count > 1) batch.Sort((a, b) => a.LockKey.CompareTo(b.LockKey));
            if (!TryCommit(connection, batch))
            {
                if (batch.Count == 1) batch[0].Fail(Failure(connection.LastError));
                else foreach (var write in batch) if (!TryCommit(connection, [write])) write.Fail(Failure(connection.LastError));
            }
            batch.Clear();
        }
        connection.Slot?.Dispose();
    }

    // One writer thread's connection, and what last broke it.
    private sealed class Connection
    {
        public SqlSlot? Slot;
        public Exception? LastError;
    }

    private static Exception Failure(Exception? e) =>
        e as StoreFailedException ?? new StoreFailedException("the store could not write: " + e?.Message, e);

    private bool TryCommit(Connection connection, List<Write> batch)
    {
        try
        {
            var slot = connection.Slot ??= _open();
            using (var transaction = _begin(slot))
            {
                if (!Run(slot, transaction, batch)) _commit(slot, transaction);
            }
        }
        catch (Exception e)
        {
            connection.LastError = e;
            // The connection may be what broke: the next attempt opens a fresh one.
            if (connection.Slot != null && connection.Slot.Connection.State != System.Data.ConnectionState.Open)
            {
                connection.Slot.Dispose();
                connection.Slot = null;
            }
            return false;
        }
        Interlocked.Increment(ref _commits);
        Interlocked.Add(ref _writes, batch.Count);
        foreach (var write in batch) write.Done();
        try
        {
            if (connection.Slot != null) _afterCommit?.Invoke(connection.Slot);
        }
        catch (Exception)
        {
            // Upkeep that failed (a checkpoint on a full disk) is tried again after a later commit.
        }
        return true;
    }

    // The writes in order; each run of pipelined writes as one batch of statements when the database takes
    // them. True when the commit went out with the last of them.
    private bool Run(SqlSlot slot, DbTransaction transaction, List<Write> batch)
    {
        bool batches = slot.Connection.CanCreateBatch;
        bool committed = false;
        for (int i = 0; i < batch.Count;)
        {
            if (!batches || !batch[i].Pipelined)
            {
                batch[i++].Run(slot, transaction);
                continue;
            }
            int end = i;
            while (end < batch.Count && batch[end].Pipelined) end++;
            using var statements = slot.Connection.CreateBatch();
            statements.Transaction = transaction;
            for (int k = i; k < end; k++) batch[k].Add(statements);
            bool last = end == batch.Count && _commitInBatch != null;
            if (last) _commitInBatch!(statements);
            using (var rows = statements.ExecuteReader())
            {
                for (int k = i; k < end; k++) batch[k].Read(rows);
                // Steps over the commit's statements, and raises what failed among them.
                while (rows.NextResult()) { }
            }
            committed = last;
            i = end;
        }
        return committed;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var thread in _threads) thread.Join();
    }
}

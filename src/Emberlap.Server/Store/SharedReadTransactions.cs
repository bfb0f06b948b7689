using System.Data.Common;
using System.Threading.Channels;

namespace Emberlap.Server.Store;

/// <summary>
/// Runs the reads of concurrent requests on a few connections, each taking every read waiting and running
/// them in one read transaction. For SQLite this is the cheap way to read under load: a connection's
/// page cache is dropped whenever another connection has committed since its last read, so a read per
/// transaction on many connections read the same pages in again for every request, and the connections'
/// locks on the shared write-ahead index met each other; a batch pays for that once. The batch's
/// snapshot begins after every read in it was queued, so a read sees every commit that was answered
/// before it was asked. Reads still never wait behind a write: the writer has a connection of its own.
/// A read that fails fails alone; its connection is dropped and opened again for the next batch.
/// </summary>
public sealed class SharedReadTransactions : IReadRunner
{
    /// <summary>Reads at most in one transaction: a long batch would hold one snapshot for long.</summary>
    public const int MAX_BATCH = 256;

    private abstract class Read
    {
        public abstract void Run(SqlSlot slot);
        public abstract void Fail(StoreFailedException e);
    }

    private sealed class Read<T>(Func<SqlSlot, Task<T>> work) : Read
    {
        public readonly TaskCompletionSource<T> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Fail(StoreFailedException e) => Answer.TrySetException(e);

        public override void Run(SqlSlot slot)
        {
            try
            {
                // The SQLite provider completes its "async" calls at once: this does not block on I/O it could overlap.
                Answer.TrySetResult(work(slot).GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                Answer.TrySetException(e as StoreFailedException ?? new StoreFailedException("the store could not read: " + e.Message, e));
                throw;
            }
        }
    }

    private readonly Channel<Read> _queue = Channel.CreateUnbounded<Read>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Func<SqlSlot> _open;
    private readonly Func<SqlSlot, DbTransaction> _begin;
    private readonly Thread[] _threads;

    /// <param name="open">Opens a reading connection.</param>
    /// <param name="begin">Begins one read transaction on it.</param>
    /// <param name="connections">Reading connections, each with a thread of its own.</param>
    public SharedReadTransactions(Func<SqlSlot> open, Func<SqlSlot, DbTransaction> begin, int connections)
    {
        _open = open;
        _begin = begin;
        _threads = Enumerable.Range(0, connections).Select(i => new Thread(Loop) { IsBackground = true, Name = "store reader " + i }).ToArray();
        foreach (var thread in _threads) thread.Start();
    }

    public Task<T> ReadAsync<T>(Func<SqlSlot, Task<T>> read)
    {
        var entry = new Read<T>(read);
        if (!_queue.Writer.TryWrite(entry)) entry.Answer.TrySetException(new StoreFailedException("the store is closed"));
        return entry.Answer.Task;
    }

    private void Loop()
    {
        SqlSlot? slot = null;
        var batch = new List<Read>(MAX_BATCH);
        var reader = _queue.Reader;
        while (ChannelBatch.Take(reader, batch, MAX_BATCH))
        {
            slot = RunBatch(slot, batch);
            batch.Clear();
        }
        slot?.Dispose();
    }

    // Runs the batch in one transaction; gives back the connection to go on with (null when it was dropped).
    private SqlSlot? RunBatch(SqlSlot? slot, List<Read> batch)
    {
        DbTransaction? transaction = null;
        bool broken = false;
        try
        {
            slot ??= _open();
            transaction = _begin(slot);
            slot.Ambient = transaction;
        }
        catch (Exception e)
        {
            var failure = new StoreFailedException("the store could not read: " + e.Message, e);
            foreach (var read in batch) read.Fail(failure);
            slot?.Dispose();
            return null;
        }
        foreach (var read in batch)
        {
            try
            {
                read.Run(slot);
            }
            catch (Exception)
            {
                broken = true;
            }
        }
        slot.Ambient = null;
        try
        {
            // Nothing was written: ending the transaction only lets go of its snapshot.
            transaction.Commit();
            transaction.Dispose();
        }
        catch (Exception)
        {
            broken = true;
        }
        if (!broken) return slot;
        slot.Dispose();
        return null;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var thread in _threads) thread.Join();
    }
}

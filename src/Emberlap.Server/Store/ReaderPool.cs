using System.Collections.Concurrent;

namespace Emberlap.Server.Store;

/// <summary>
/// Connections for reads, apart from the writer's, so a read never waits behind a write transaction. At
/// most <c>size</c> are open; a read that fails drops its connection, the next read opens a new one.
/// </summary>
public sealed class ReaderPool(Func<SqlSlot> open, int size) : IReadRunner
{
    private readonly ConcurrentBag<SqlSlot> _idle = new();
    private readonly SemaphoreSlim _free = new(size, size);

    public async Task<T> ReadAsync<T>(Func<SqlSlot, Task<T>> read)
    {
        await _free.WaitAsync().ConfigureAwait(false);
        SqlSlot? slot = null;
        try
        {
            if (!_idle.TryTake(out slot)) slot = open();
            var result = await read(slot).ConfigureAwait(false);
            _idle.Add(slot);
            slot = null;
            return result;
        }
        catch (Exception e) when (e is not StoreFailedException)
        {
            throw new StoreFailedException("the store could not read: " + e.Message, e);
        }
        finally
        {
            slot?.Dispose();
            _free.Release();
        }
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var slot)) slot.Dispose();
    }
}

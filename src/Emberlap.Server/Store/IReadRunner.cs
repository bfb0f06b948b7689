namespace Emberlap.Server.Store;

/// <summary>Runs a store's reads on connections apart from its writer's, so a read never waits behind a
/// write transaction. A read that fails faults its task with <see cref="StoreFailedException"/>.</summary>
public interface IReadRunner : IDisposable
{
    Task<T> ReadAsync<T>(Func<SqlSlot, Task<T>> read);
}

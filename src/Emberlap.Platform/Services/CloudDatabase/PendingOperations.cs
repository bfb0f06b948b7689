using System.Collections.Concurrent;

namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>
/// The operations of a database still under way, so that closing it lets them end first (an upload made
/// just before the game quits still reaches the store), for at most a grace time.
/// </summary>
internal sealed class PendingOperations
{
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<Task, byte> _running = new();

    public T Track<T>(T task) where T : Task
    {
        _running.TryAdd(task, 0);
        task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits for the running operations (their failures are theirs to report); true when all ended.</summary>
    public bool Drain(TimeSpan grace)
    {
        var tasks = _running.Keys.ToArray();
        if (tasks.Length == 0) return true;
        try
        {
            return Task.WaitAll(tasks, grace);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}

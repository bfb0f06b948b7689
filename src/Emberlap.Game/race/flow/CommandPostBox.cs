using System.Collections.Concurrent;
using Emberlap.Logging;

namespace Emberlap.Game.Race.Flow;

/// <summary>The race's post-box: a thread-safe FIFO that other threads post commands to and the race's
/// command loop drains on the main thread.</summary>
public sealed class CommandPostBox
{
    public readonly ConcurrentQueue<StagePlayCommand> Queue = new();

    /// <summary>Posts <paramref name="command"/>; a failure to post is logged and the command dropped.</summary>
    public void Post(StagePlayCommand command, ILog log)
    {
        try
        {
            Queue.Enqueue(command);
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
    }

    public bool TryTake(out StagePlayCommand command) => Queue.TryDequeue(out command!);
}

using System.Threading.Channels;

namespace Emberlap.Server.Store;

/// <summary>How the store's own threads take work: the next item, and with it whatever else is already waiting.</summary>
internal static class ChannelBatch
{
    /// <summary>
    /// Blocks the calling thread until an item comes, then adds it and up to <paramref name="max"/> in all of
    /// those waiting behind it to <paramref name="batch"/>; false once the channel is closed and empty.
    /// </summary>
    public static bool Take<T>(ChannelReader<T> reader, List<T> batch, int max)
    {
        T first;
        while (!reader.TryRead(out first!))
        {
            if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return false;
        }
        batch.Add(first);
        while (batch.Count < max && reader.TryRead(out var next)) batch.Add(next);
        return true;
    }
}

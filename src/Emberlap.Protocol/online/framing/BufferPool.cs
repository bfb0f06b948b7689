namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// The receive and send buffers shared by every connector: 512 buffers of 1024 bytes from the start, so
/// steady traffic takes no new receive buffers. A request above 1024 bytes gets a buffer of exactly its
/// size; checked-in buffers go back in the queue whatever their length, so callers use only the length
/// they asked for. The queue keeps at most <see cref="MAX_POOL_SIZE"/> buffers of at most
/// <see cref="MAX_KEPT_BUFFER"/> bytes: every large send checks in a buffer that was made for it, and
/// keeping them all would grow the pool without end.
/// </summary>
public sealed class BufferPool
{
    public const int INITIAL_POOL_SIZE = 512;
    public const int BUFFER_SIZE = 1024;
    public const int MAX_POOL_SIZE = 4 * INITIAL_POOL_SIZE;
    public const int MAX_KEPT_BUFFER = 64 * 1024;

    private static readonly BufferPool m_Instance = new();

    private readonly object cs_ = new();
    private readonly Queue<byte[]> m_FreeBuffers = new(INITIAL_POOL_SIZE);

    public static BufferPool Instance => m_Instance;

    public BufferPool()
    {
        for (int i = 0; i < INITIAL_POOL_SIZE; i++) m_FreeBuffers.Enqueue(new byte[BUFFER_SIZE]);
    }

    public byte[] Checkout(long size)
    {
        if (size > BUFFER_SIZE) return new byte[size];
        lock (cs_)
        {
            if (m_FreeBuffers.Count > 0) return m_FreeBuffers.Dequeue();
        }
        return new byte[BUFFER_SIZE];
    }

    public void Checkin(byte[] buffer)
    {
        if (buffer.Length > MAX_KEPT_BUFFER) return;
        lock (cs_)
        {
            if (m_FreeBuffers.Count < MAX_POOL_SIZE) m_FreeBuffers.Enqueue(buffer);
        }
    }

    internal int FreeCount
    {
        get { lock (cs_) return m_FreeBuffers.Count; }
    }
}

namespace Emberlap.Server.Http;

/// <summary>
/// What one HTTP client may cost the server: the size of a request's head and body, how slowly it may send
/// them, how long a kept-alive connection may sit idle, how many connections are served at once (in all and
/// from one address), and how many bytes of request bodies are held in memory at once across all requests.
/// </summary>
public sealed record HttpLimits
{
    /// <summary>Largest body taken: a ghost of the most positions allowed, with room to spare.</summary>
    public const int MAX_BODY = 8 * 1024 * 1024;

    public const int MAX_HEAD = 16 * 1024;

    public const int MAX_REQUEST_LINE = 8 * 1024;

    public int MaxConnections { get; init; } = 1024;

    /// <summary>Connections from one remote address at once: one client cannot take every slot.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>The whole request head must arrive within this, however it trickles in.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A kept-alive connection with no request for this long is closed.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Slowest a body may arrive (and an answer be taken) after a short grace: bytes a second.</summary>
    public int MinBytesPerSecond { get; init; } = 4096;

    public TimeSpan MinRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Request bodies held in memory at once, all requests together; a body that does not fit
    /// waits briefly for room, then is answered 503.</summary>
    public long BodyMemory { get; init; } = 64L * 1024 * 1024;

    /// <summary>How long a body waits for room in <see cref="BodyMemory"/> before the 503.</summary>
    public TimeSpan BodyMemoryWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Request bodies one remote address holds at once: a quarter of <see cref="BodyMemory"/>, two of
    /// the largest, so one client holding bodies back cannot take the room of all the others.</summary>
    public long BodyMemoryPerAddress { get; init; } = 16L * 1024 * 1024;

    /// <summary>A body whose bytes stop coming for this long is dropped with its connection: a body sent
    /// nearly whole and then held would otherwise pass the average rate above for half an hour.</summary>
    public TimeSpan BodyStall { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes the transport and Kestrel each buffer a connection ahead of the reader; the reader copies
    /// bodies out, so a small buffer costs nothing but bounds what many connections sending at once hold.</summary>
    public int ConnectionBuffer { get; init; } = 64 * 1024;

    public static readonly HttpLimits Default = new();
}

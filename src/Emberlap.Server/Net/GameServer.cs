using System.Net;
using System.Net.Sockets;

namespace Emberlap.Server.Net;

/// <summary>Accepts game clients and runs one <see cref="ClientSession"/> each until stopped, closing
/// connections past the caps (in all, and from one address) at once, silent ones after the idle time and
/// ones too slow with a frame or their answers at their deadline.</summary>
public sealed class GameServer(IPEndPoint endpoint, ProtocolService service, ILog log, GameServer.Limits? limits = null, Operations.ServerMetrics? metrics = null)
    : SocketListener<ClientSession>(endpoint, log, LISTEN_BACKLOG)
{
    /// <summary>How long a silent connection is kept, how many are served at once, the largest request body.</summary>
    public sealed record Limits(TimeSpan IdleTimeout, int MaxConnections, int MaxBodyLength = DEFAULT_MAX_BODY)
    {
        public static readonly Limits Default = new(TimeSpan.FromMinutes(10), 4000);

        /// <summary>Connections from one remote address at once: one client cannot take every slot.</summary>
        public int MaxConnectionsPerAddress { get; init; } = 64;

        /// <summary>A frame begun (and answers being sent) must be through within this, plus the time its
        /// bytes take at <see cref="MinBytesPerSecond"/>: a byte now and then no longer holds a connection.</summary>
        public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

        public int MinBytesPerSecond { get; init; } = 4096;
    }

    /// <summary>Largest request body the server buffers: ghost data of long runs fits many times over.</summary>
    public const int DEFAULT_MAX_BODY = 1024 * 1024;

    public const int LISTEN_BACKLOG = 4096;

    private readonly Limits _limits = limits ?? Limits.Default;
    private readonly RateLimitedLine _refused = new(log);
    private readonly AddressCap _perAddress = new((limits ?? Limits.Default).MaxConnectionsPerAddress);
    private Timer? _idleSweep;

    protected override int MaxConnections => _limits.MaxConnections;

    protected override ClientSession Open(Socket client)
    {
        client.NoDelay = true;
        return new ClientSession(client, service, Log, _limits);
    }

    protected override async Task ServeAsync(ClientSession connection, CancellationToken stop)
    {
        var address = connection.RemoteAddress;
        if (!_perAddress.TryEnter(address, out int holds))
        {
            _refused.Warning("closing a new connection from " + address + ": it holds " + holds + ", the cap for one address is " + _perAddress.PerAddress);
            connection.Close(null);
            return;
        }
        metrics?.ConnectionOpened("game");
        try
        {
            await connection.RunAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            metrics?.ConnectionClosed("game");
            _perAddress.Leave(address);
        }
    }

    protected override void Refuse(Socket client, int open)
    {
        _refused.Warning("closing a new connection: " + open + " are open, the cap is " + _limits.MaxConnections);
        client.LingerState = new LingerOption(true, 0);
        client.Dispose();
    }

    protected override void OnStarted()
    {
        long shortest = Math.Min((long)_limits.IdleTimeout.TotalMilliseconds, (long)_limits.FrameTimeout.TotalMilliseconds);
        long period = Math.Clamp(shortest / 4, 10, 1000);
        _idleSweep = new Timer(_ => SweepIdle(), null, period, period);
    }

    protected override void OnStopping() => _idleSweep?.Dispose();

    // One timer for all connections, rather than a timer reset on every read of every connection.
    private void SweepIdle()
    {
        long now = Environment.TickCount64;
        foreach (var session in Connections())
        {
            if (session.Overdue(now) is { } why) session.Close(why);
        }
    }
}

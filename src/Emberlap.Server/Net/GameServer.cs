using System.Net;
using System.Net.Sockets;

namespace Emberlap.Server.Net;

/// <summary>Accepts game clients and runs one <see cref="ClientSession"/> each until stopped, closing
/// connections past the cap at once and silent ones after the idle time.</summary>
public sealed class GameServer(IPEndPoint endpoint, ProtocolService service, ILog log, GameServer.Limits? limits = null, Operations.ServerMetrics? metrics = null)
    : SocketListener<ClientSession>(endpoint, log, LISTEN_BACKLOG)
{
    /// <summary>How long a silent connection is kept, how many are served at once, the largest request body.</summary>
    public sealed record Limits(TimeSpan IdleTimeout, int MaxConnections, int MaxBodyLength = DEFAULT_MAX_BODY)
    {
        public static readonly Limits Default = new(TimeSpan.FromMinutes(10), 4000);
    }

    /// <summary>Largest request body the server buffers: ghost data of long runs fits many times over.</summary>
    public const int DEFAULT_MAX_BODY = 1024 * 1024;

    public const int LISTEN_BACKLOG = 4096;

    private readonly Limits _limits = limits ?? Limits.Default;
    private readonly RateLimitedLine _refused = new(log);
    private Timer? _idleSweep;

    protected override int MaxConnections => _limits.MaxConnections;

    protected override ClientSession Open(Socket client)
    {
        client.NoDelay = true;
        return new ClientSession(client, service, Log, _limits.MaxBodyLength);
    }

    protected override async Task ServeAsync(ClientSession connection, CancellationToken stop)
    {
        metrics?.ConnectionOpened("game");
        try
        {
            await connection.RunAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            metrics?.ConnectionClosed("game");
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
        long period = Math.Clamp((long)_limits.IdleTimeout.TotalMilliseconds / 4, 10, 5000);
        _idleSweep = new Timer(_ => SweepIdle(), null, period, period);
    }

    protected override void OnStopping() => _idleSweep?.Dispose();

    // One timer for all connections, rather than a timer reset on every read of every connection.
    private void SweepIdle()
    {
        long cutoff = Environment.TickCount64 - (long)_limits.IdleTimeout.TotalMilliseconds;
        foreach (var session in Connections().Where(s => s.LastActive < cutoff)) session.CloseIdle();
    }
}

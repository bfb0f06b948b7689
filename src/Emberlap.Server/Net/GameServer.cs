using System.Net;
using System.Net.Sockets;

namespace Emberlap.Server.Net;

/// <summary>Accepts game clients and runs one <see cref="ClientSession"/> each until stopped; past the
/// connection cap a new connection is closed at once, so it fails fast instead of waiting unserved.</summary>
public sealed class GameServer(IPEndPoint endpoint, ProtocolService service, ILog log, GameServer.Limits? limits = null) : IAsyncDisposable
{
    /// <summary>How long a silent connection is kept, how many are served at once, the largest request body.</summary>
    public sealed record Limits(TimeSpan IdleTimeout, int MaxConnections, int MaxBodyLength = DEFAULT_MAX_BODY)
    {
        public static readonly Limits Default = new(TimeSpan.FromMinutes(10), 4000);
    }

    private readonly Limits _limits = limits ?? Limits.Default;
    private readonly RateLimitedLine _refused = new(log);

    /// <summary>Largest request body the server buffers: ghost data of long runs fits many times over.</summary>
    public const int DEFAULT_MAX_BODY = 1024 * 1024;

    public const int LISTEN_BACKLOG = 4096;

    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<Task, ClientSession> _sessions = new();
    private Timer? _idleSweep;
    private Socket? _listener;
    private Task? _acceptLoop;

    /// <summary>The bound address and port (the real port when 0 was asked for).</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)(_listener?.LocalEndPoint ?? throw new InvalidOperationException("the server is not started"));

    public void Start()
    {
        var listener = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(endpoint);
            listener.Listen(LISTEN_BACKLOG);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        long period = Math.Clamp((long)_limits.IdleTimeout.TotalMilliseconds / 4, 10, 5000);
        _idleSweep = new Timer(_ => SweepIdle(), null, period, period);
        _acceptLoop = AcceptLoopAsync(listener);
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, say: pause rather than spin on a failure that repeats at once.
                log.Warning("accept failed: " + e.Message);
                try
                {
                    await Task.Delay(100, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            client.NoDelay = true;
            int open;
            lock (_sessions) open = _sessions.Count;
            if (open >= _limits.MaxConnections)
            {
                _refused.Warning("closing a new connection: " + open + " are open, the cap is " + _limits.MaxConnections);
                client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }
            var session = new ClientSession(client, service, log, _limits.MaxBodyLength);
            Task run;
            // Added under the lock before its end can remove it.
            lock (_sessions)
            {
                run = Task.Run(() => session.RunAsync(_stop.Token));
                _sessions.Add(run, session);
            }
            _ = run.ContinueWith(t => { lock (_sessions) _sessions.Remove(t); }, TaskScheduler.Default);
        }
    }

    // One timer for all connections, rather than a timer reset on every read of every connection.
    private void SweepIdle()
    {
        long cutoff = Environment.TickCount64 - (long)_limits.IdleTimeout.TotalMilliseconds;
        List<ClientSession> idle;
        lock (_sessions) idle = _sessions.Values.Where(s => s.LastActive < cutoff).ToList();
        foreach (var session in idle) session.CloseIdle();
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _idleSweep?.Dispose();
        _listener?.Dispose();
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        Task[] running;
        lock (_sessions) running = _sessions.Keys.ToArray();
        try
        {
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            log.Warning("some sessions did not end within 5 s of the stop");
        }
    }
}

using System.Net;
using System.Net.Sockets;

namespace Emberlap.Server.Net;

/// <summary>Accepts game clients and runs one <see cref="ClientSession"/> each until stopped.</summary>
public sealed class GameServer(IPEndPoint endpoint, ProtocolService service, ILog log, int maxBodyLength = GameServer.DEFAULT_MAX_BODY) : IAsyncDisposable
{
    /// <summary>Largest request body the server buffers: ghost data of long runs fits many times over.</summary>
    public const int DEFAULT_MAX_BODY = 1024 * 1024;

    public const int LISTEN_BACKLOG = 4096;

    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<Task> _sessions = new();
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
            var session = new ClientSession(client, service, log, maxBodyLength);
            var run = Task.Run(() => session.RunAsync(_stop.Token));
            lock (_sessions) _sessions.Add(run);
            _ = run.ContinueWith(t => { lock (_sessions) _sessions.Remove(t); }, TaskScheduler.Default);
        }
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _listener?.Dispose();
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        Task[] running;
        lock (_sessions) running = _sessions.ToArray();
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

using System.Net;
using System.Net.Sockets;

namespace Emberlap.Server.Net;

/// <summary>
/// A listening socket that serves each accepted connection on a task of its own, up to a cap: past it a
/// new connection is closed at once, so it fails fast instead of waiting unserved. Stopping ends the
/// accepting and waits a little for the connections to end.
/// </summary>
public abstract class SocketListener<TConnection>(IPEndPoint endpoint, ILog log, int backlog) : IAsyncDisposable where TConnection : class
{
    protected ILog Log { get; } = log;

    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<Task, TConnection> _connections = new();
    private Socket? _listener;
    private Task? _acceptLoop;

    /// <summary>The bound address and port (the real port when 0 was asked for).</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)(_listener?.LocalEndPoint ?? throw new InvalidOperationException("the server is not started"));

    /// <summary>Connections served at once at most.</summary>
    protected abstract int MaxConnections { get; }

    /// <summary>Makes the connection of an accepted socket.</summary>
    protected abstract TConnection Open(Socket client);

    /// <summary>Serves a connection until it ends or <paramref name="stop"/> is cancelled.</summary>
    protected abstract Task ServeAsync(TConnection connection, CancellationToken stop);

    /// <summary>Closes a connection that came past the cap.</summary>
    protected virtual void Refuse(Socket client, int open) => client.Dispose();

    protected virtual void OnStarted() { }

    protected virtual void OnStopping() { }

    /// <summary>The connections served now.</summary>
    protected List<TConnection> Connections()
    {
        lock (_connections) return _connections.Values.ToList();
    }

    public void Start()
    {
        var listener = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(endpoint);
            listener.Listen(backlog);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        OnStarted();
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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, say: pause rather than spin on a failure that repeats at once.
                Log.Warning("accept failed: " + e.Message);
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
            int open;
            lock (_connections) open = _connections.Count;
            if (open >= MaxConnections)
            {
                Refuse(client, open);
                continue;
            }
            var connection = Open(client);
            // Added under the lock before its end can remove it.
            lock (_connections)
            {
                var run = Task.Run(() => ServeAsync(connection, _stop.Token));
                _connections.Add(run, connection);
                _ = run.ContinueWith(t => { lock (_connections) _connections.Remove(t); }, TaskScheduler.Default);
            }
        }
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        OnStopping();
        _stop.Cancel();
        _listener?.Dispose();
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        Task[] running;
        lock (_connections) running = _connections.Keys.ToArray();
        try
        {
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log.Warning("some connections did not end within 5 s of the stop");
        }
        GC.SuppressFinalize(this);
    }
}

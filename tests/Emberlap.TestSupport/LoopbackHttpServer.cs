/*
 * Accepts connections in a background loop that the constructor starts, and serves each one in its
 * own task. A task reads a single request, records it, asks the handler for an answer, writes that
 * and closes the connection. Handlers can therefore run at the same time on several threads and
 * must guard any state they share. Disposal cancels the token that the loop and the socket calls
 * watch, then closes the connections left unanswered.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Emberlap.TestSupport;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, for request tests. Each request is recorded;
/// the handler gives status, content type and body, or null to keep the connection open without answering;
/// <c>location</c> may give an answer a Location header (a redirect's target).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Seen(string Method, string Target, string ContentType, string Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Seen, (int Status, string ContentType, byte[] Body)?> _handler;
    private readonly ConcurrentBag<TcpClient> _held = new();
    public readonly ConcurrentQueue<Seen> Requests = new();

    private readonly Func<Seen, string?>? _location;

    public LoopbackHttpServer(Func<Seen, (int Status, string ContentType, byte[] Body)?> handler, Func<Seen, string?>? location = null)
    {
        _handler = handler;
        _location = location;
        // Both delegates are set before the loop starts, since a request may arrive at once.
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or unanswered client does not hold up the next accept.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reading one byte at a time stops exactly after the blank line, so no byte of the
            // body is swallowed with the head.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, _stop.Token) == 0) return;
                head.Append((char)buffer[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var first = lines[0].Split(' ');
            string Header(string name) => lines.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim() ?? "";
            // A missing or unreadable Content-Length counts as zero and leaves the body empty;
            // chunked bodies are not decoded.
            int length = int.TryParse(Header("Content-Length"), out var n) ? n : 0;
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int got = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                // A client that stops sending early still gets its request recorded, with the part
                // of the body that arrived.
                if (got == 0) break;
                read += got;
            }
            var seen = new Seen(first[0], first[1], Header("Content-Type"), Encoding.UTF8.GetString(body, 0, read));
            // Recorded before the handler runs, so a client that has its answer can already find
            // its request here.
            Requests.Enqueue(seen);
            var answer = _handler(seen);
            if (answer == null)
            {
                _held.Add(client); // never answers; closed when the server stops
                return;
            }
            var (status, type, payload) = answer.Value;
            string where = _location?.Invoke(seen) is { } to ? "Location: " + to + "\r\n" : "";
            var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: {type}\r\n{where}Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(response, _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that errors from the sockets closing below are taken as part
        // of stopping and swallowed.
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}

/*
 * Serves HTTP over one socket per ServeAsync call, one request after another. Bytes gather in a
 * fixed buffer until a blank line ends the head; Head.Parse turns that head into method, target,
 * body length and close flag, the body is completed from the buffer and the socket, and
 * GhostRestApi makes the answer that WriteAsync sends. Bytes read past the body move to the front
 * of the buffer and start the next round. A bad head is answered and ends the connection, because
 * the start of the next request can't be found.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Emberlap.Server.Net;

namespace Emberlap.Server.Http;

/// <summary>
/// A small HTTP/1.1 listener for <see cref="GhostRestApi"/>: requests with a Content-Length body (no
/// chunked bodies), kept-alive connections, and hard limits on the head, the body, the connections and
/// the time a client may take, so a slow or hostile client costs little.
/// </summary>
public sealed class GhostHttpServer(IPEndPoint endpoint, GhostRestApi api, ILog log) : SocketListener<Socket>(endpoint, log, 512)
{
    /// <summary>Largest body taken: a ghost of the most positions allowed, with room to spare.</summary>
    public const int MAX_BODY = 8 * 1024 * 1024;
    /// <summary>
    /// Also the size of each connection's read buffer, so the blank line ending the head must fall
    /// inside it.
    /// </summary>
    public const int MAX_HEAD = 16 * 1024;
    public const int MAX_CONNECTIONS = 256;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    protected override int MaxConnections => MAX_CONNECTIONS;

    protected override Socket Open(Socket client) => client;

    private sealed class BadRequest(int status, string why) : Exception(why)
    {
        public int Status { get; } = status;
    }

    protected override async Task ServeAsync(Socket socket, CancellationToken stop)
    {
        // The stream owns the socket, so leaving this method on any path closes the connection.
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var buffer = new byte[MAX_HEAD];
        int filled = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // A new limit for each round: it covers waiting for the request, reading its body
                // and sending the answer, so a kept-alive connection silent for 30 seconds ends
                // here too. HandleAsync gets no token and isn't cut short.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(RequestTimeout);
                var cancel = timeout.Token;
                int headEnd;
                // Searched before reading, since the bytes left by the last round may already hold
                // a whole head.
                while ((headEnd = HeadEnd(buffer.AsSpan(0, filled))) < 0)
                {
                    if (filled == buffer.Length)
                    {
                        await WriteAsync(stream, RestAnswer.Error(431, "the request head is too large"), close: true, cancel).ConfigureAwait(false);
                        return;
                    }
                    int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
                    if (read == 0) return;
                    filled += read;
                }
                Head head;
                try
                {
                    head = Head.Parse(Encoding.ASCII.GetString(buffer, 0, headEnd));
                }
                catch (BadRequest bad)
                {
                    await WriteAsync(stream, RestAnswer.Error(bad.Status, bad.Message), close: true, cancel).ConfigureAwait(false);
                    return;
                }
                // The 4 skips the two line ends that close the head. With headEnd 100, filled 300
                // and a length of 50, the body starts at 104, 50 bytes are copied and 146 are left
                // for the next request; with a length of 500, 196 are copied, 304 are read from
                // the socket and nothing is left.
                int bodyStart = headEnd + 4;
                var body = new byte[head.ContentLength];
                int already = Math.Min(filled - bodyStart, head.ContentLength);
                Buffer.BlockCopy(buffer, bodyStart, body, 0, already);
                if (already < body.Length) await stream.ReadExactlyAsync(body.AsMemory(already), cancel).ConfigureAwait(false);
                // Bytes past this body belong to the next request.
                int rest = filled - bodyStart - already;
                Buffer.BlockCopy(buffer, bodyStart + already, buffer, 0, rest);
                filled = rest;
                var answer = await api.HandleAsync(head.Method, head.Target, body).ConfigureAwait(false);
                await WriteAsync(stream, answer, head.Close, cancel).ConfigureAwait(false);
                if (head.Close) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The client went away, took too long, or the server is stopping.
        }
        catch (Exception e)
        {
            Log.Error("http connection ended by an unexpected error: " + e);
        }
    }

    private static int HeadEnd(ReadOnlySpan<byte> bytes) => bytes.IndexOf("\r\n\r\n"u8);

    private sealed record Head(string Method, string Target, int ContentLength, bool Close)
    {
        public static Head Parse(string text)
        {
            // The text stops before the blank line, so no empty last line arises here, which the
            // colon check would refuse.
            var lines = text.Split("\r\n");
            var request = lines[0].Split(' ');
            // An absolute URL as target is refused, as only one starting with a slash passes.
            if (request.Length != 3 || !request[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !request[1].StartsWith('/'))
                throw new BadRequest(400, "not an HTTP/1.1 request line");
            long length = 0;
            // HTTP/1.0 closes after the answer and 1.1 stays open, unless a Connection header
            // below says otherwise.
            bool close = request[2] == "HTTP/1.0";
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':');
                if (colon <= 0) throw new BadRequest(400, "a header line without a name");
                string name = lines[i][..colon].Trim();
                string value = lines[i][(colon + 1)..].Trim();
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    // NumberStyles.None takes digits only, so a sign is refused and the length
                    // can't be negative; with the MAX_BODY check this keeps the cast to int and
                    // the body's allocation in range.
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out length)) throw new BadRequest(400, "a Content-Length that is not a number");
                    if (length > MAX_BODY) throw new BadRequest(413, "the body is larger than " + MAX_BODY + " bytes");
                }
                else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                {
                    throw new BadRequest(411, "send the body with a Content-Length");
                }
                else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                {
                    if (value.Equals("close", StringComparison.OrdinalIgnoreCase)) close = true;
                    else if (value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)) close = false;
                }
            }
            return new Head(request[0], request[1], (int)length, close);
        }
    }

    private static async Task WriteAsync(NetworkStream stream, RestAnswer answer, bool close, CancellationToken cancel)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        var body = Encoding.UTF8.GetBytes(answer.Body);
        var head = Encoding.ASCII.GetBytes(
            "HTTP/1.1 " + answer.Status.ToString(CultureInfo.InvariantCulture) + " " + Reason(answer.Status) + "\r\n" +
            "Content-Type: application/json; charset=utf-8\r\n" +
            "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n" +
            (close ? "Connection: close\r\n" : "") + "\r\n");
        await stream.WriteAsync(head, cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        411 => "Length Required",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        503 => "Service Unavailable",
        _ => "Error",
    };
}

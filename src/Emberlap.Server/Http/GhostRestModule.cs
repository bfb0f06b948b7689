using System.Diagnostics;
using System.Text;
using Emberlap.Server.Operations;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Emberlap.Server.Http;

/// <summary>
/// The REST ghost store on the HTTP host: every request that no other module's route takes goes to
/// <see cref="GhostRestApi"/> with its raw target, so its paths, answers and checks are the API's alone. A body
/// needs a Content-Length (411 without one), at most <see cref="HttpLimits.MAX_BODY"/> (413), and room in the
/// shared body memory (in all, and of the client's address) before a byte of it is read (503 with Retry-After
/// when the room does not come); a body whose bytes stop coming is dropped with its connection. The answer
/// goes out as one write with its length.
/// </summary>
public sealed class GhostRestModule(GhostRestApi api, HttpLimits limits, ServerMetrics? metrics = null) : IHttpModule
{
    private readonly BodyBudget _bodies = new(limits.BodyMemory, limits.BodyMemoryPerAddress);

    /// <summary>Bytes of request bodies held now.</summary>
    public long BodyBytesHeld => _bodies.Used;

    public void Map(IEndpointRouteBuilder routes) => routes.MapFallback("{**path}", ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        long start = Stopwatch.GetTimestamp();
        var request = context.Request;
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        var answer = await AnswerAsync(context, request, target).ConfigureAwait(false);
        if (answer.Status == 503) context.Response.Headers.RetryAfter = "1";
        await WriteAsync(context.Response, answer).ConfigureAwait(false);
        metrics?.Answered(Kind(request.Method), answer.Status < 300 ? "ok" : answer.Status == 503 ? "error" : "refused", start);
    }

    private async Task<RestAnswer> AnswerAsync(HttpContext context, HttpRequest request, string target)
    {
        if (request.Headers.TransferEncoding.Count > 0) return RestAnswer.Error(411, "send the body with a Content-Length");
        long length = request.ContentLength ?? 0;
        if (length > HttpLimits.MAX_BODY) return RestAnswer.Error(413, "the body is larger than " + HttpLimits.MAX_BODY + " bytes");
        if (length == 0) return await api.HandleAsync(request.Method, target, ReadOnlyMemory<byte>.Empty).ConfigureAwait(false);
        var address = context.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
        if (!await _bodies.TryReserveAsync(address, length, limits.BodyMemoryWait, context.RequestAborted).ConfigureAwait(false))
            return RestAnswer.Error(503, "the server holds too many request bodies; try again shortly");
        try
        {
            var body = new byte[length];
            if (!await ReadBodyAsync(request.Body, body, context.RequestAborted).ConfigureAwait(false))
            {
                context.Abort();
                return RestAnswer.Error(408, "the body stopped coming");
            }
            return await api.HandleAsync(request.Method, target, body).ConfigureAwait(false);
        }
        finally
        {
            _bodies.Release(address, length);
        }
    }

    /// <summary>Fills <paramref name="body"/>; false when its bytes stop coming for the stall time.</summary>
    private async Task<bool> ReadBodyAsync(Stream from, byte[] body, CancellationToken aborted)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        for (int read = 0; read < body.Length;)
        {
            stall.CancelAfter(limits.BodyStall);
            int got;
            try
            {
                got = await from.ReadAsync(body.AsMemory(read), stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
            {
                return false;
            }
            if (got == 0) throw new EndOfStreamException("the body ended before its length");
            read += got;
        }
        return true;
    }

    private static string Kind(string method) => method switch
    {
        "GET" => "rest_get",
        "POST" => "rest_post",
        "PUT" => "rest_put",
        _ => "rest_other",
    };

    private static async Task WriteAsync(HttpResponse response, RestAnswer answer)
    {
        var body = Encoding.UTF8.GetBytes(answer.Body);
        response.StatusCode = answer.Status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body).ConfigureAwait(false);
    }
}

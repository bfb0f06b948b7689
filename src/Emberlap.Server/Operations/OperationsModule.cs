using System.Text.Json;
using Emberlap.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Emberlap.Server.Operations;

/// <summary>
/// <c>GET /metrics</c>: the server's figures in the Prometheus text format. <c>GET /health</c>: 200 with
/// <c>{"status":"ok"}</c> when the store answers a read within a second, else 503 with
/// <c>{"status":"unavailable","store":"…"}</c>, for a load balancer to take the process out.
/// </summary>
public sealed class OperationsModule(ServerMetrics metrics, Func<CancellationToken, Task> storeProbe) : IHttpModule
{
    public static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(1);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/metrics", async context =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(await metrics.TextAsync().ConfigureAwait(false)).ConfigureAwait(false);
        });
        routes.MapGet("/health", HealthAsync);
    }

    private async Task HealthAsync(HttpContext context)
    {
        string? problem = null;
        try
        {
            using var limit = new CancellationTokenSource(ProbeLimit);
            await storeProbe(limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            problem = "no answer within " + ProbeLimit.TotalSeconds + " s";
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        context.Response.StatusCode = problem == null ? 200 : 503;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        string body = problem == null ? "{\"status\":\"ok\"}" : "{\"status\":\"unavailable\",\"store\":" + JsonSerializer.Serialize(problem) + "}";
        await context.Response.WriteAsync(body).ConfigureAwait(false);
    }
}

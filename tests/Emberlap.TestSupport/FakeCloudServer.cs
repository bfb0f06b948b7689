using System.Text;
using System.Text.Json;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.TestSupport;

/// <summary>
/// A loopback stand-in for a cloud database's REST side, serving the subset the game uses from an embedded
/// store: POST appends and answers {"name": key}, PUT writes, GET with orderBy and limitToLast answers the
/// kept children as one object whose members come in a shuffled order, as such a server promises no order.
/// </summary>
internal sealed class FakeCloudServer : IGhostRestServer
{
    public readonly SqliteCloudDatabase Store = new(null);
    private readonly LoopbackHttpServer _http;
    private readonly Random _shuffle = new(7);

    public FakeCloudServer() => _http = new LoopbackHttpServer(Serve);

    public string BaseUrl => _http.BaseUrl;

    public IReadOnlyCollection<LoopbackHttpServer.Seen> Requests => _http.Requests;

    private (int, string, byte[])? Serve(LoopbackHttpServer.Seen request)
    {
        var target = request.Target;
        int q = target.IndexOf('?');
        string pathPart = q < 0 ? target : target[..q];
        var query = q < 0 ? "" : target[(q + 1)..];
        if (!pathPart.EndsWith(".json", StringComparison.Ordinal)) return Answer(404, "{\"error\":\"not found\"}");
        string path = string.Join('/', pathPart[..^5].Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString));
        try
        {
            switch (request.Method)
            {
                case "POST":
                    string key = Store.AppendAsync(path, request.Body).GetAwaiter().GetResult();
                    return Answer(200, "{\"name\":\"" + key + "\"}");
                case "PUT":
                    Store.WriteAsync(path, request.Body).GetAwaiter().GetResult();
                    return Answer(200, request.Body);
                case "GET":
                    var args = query.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=', 2)).ToDictionary(a => a[0], a => Uri.UnescapeDataString(a.Length > 1 ? a[1] : ""));
                    string orderBy = JsonSerializer.Deserialize<string>(args["orderBy"])!;
                    int limit = args.TryGetValue("limitToLast", out var l) ? int.Parse(l) : int.MaxValue;
                    var children = Store.QueryLastAsync(path, orderBy, limit).GetAwaiter().GetResult().ToList();
                    if (children.Count == 0) return Answer(200, "null");
                    lock (_shuffle) children = children.OrderBy(_ => _shuffle.Next()).ToList();
                    return Answer(200, "{" + string.Join(",", children.Select(c => JsonSerializer.Serialize(c.Key) + ":" + c.RawJson)) + "}");
                default:
                    return Answer(405, "{\"error\":\"method\"}");
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return Answer(400, "{\"error\":\"bad request\"}");
        }
    }

    private static (int, string, byte[]) Answer(int status, string json) => (status, "application/json", Encoding.UTF8.GetBytes(json));

    public void Dispose()
    {
        _http.Dispose();
        Store.Dispose();
    }
}

/// <summary>A server of the cloud database's REST subset on loopback, for the game's REST client to talk to.</summary>
internal interface IGhostRestServer : IDisposable
{
    /// <summary>The address the game's "CloudDatabaseUrl" takes.</summary>
    string BaseUrl { get; }
}

/// <summary>The REST servers the client's tests run against, by name.</summary>
internal static class GhostRestServers
{
    public static readonly IReadOnlyDictionary<string, Func<IGhostRestServer>> All = new Dictionary<string, Func<IGhostRestServer>>
    {
        ["loopback fake"] = () => new FakeCloudServer(),
        ["reference server"] = () => new ReferenceGhostServer(),
    };
}

using System.Net;
using Emberlap.Logging;
using Emberlap.Server.Http;
using Emberlap.Server.Validation;

namespace Emberlap.TestSupport;

/// <summary>The reference server's REST side on loopback, over a SQLite store in a folder of its own.</summary>
internal sealed class ReferenceGhostServer : IGhostRestServer
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-rest-test-" + Guid.NewGuid().ToString("N"));
    private readonly Emberlap.Server.Store.SqlRecordStore _store;
    private readonly HttpHost _http;

    public ReferenceGhostServer()
    {
        _store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        _http = StartHttp(_store);
    }

    /// <summary>The server's HTTP side as the server runs it (REST store, metrics, health) on a free loopback port.</summary>
    public static HttpHost StartHttp(Emberlap.Server.Store.SqlRecordStore store, HttpLimits? limits = null, MemoryLog? log = null, Emberlap.Server.Operations.ServerMetrics? metrics = null)
    {
        var options = new Emberlap.Server.ServerOptions(IPAddress.Loopback, 0, "") { HttpLimits = limits ?? HttpLimits.Default };
        var host = Emberlap.Server.Program.Http(options, 0, store, log ?? new MemoryLog(), metrics ?? new Emberlap.Server.Operations.ServerMetrics());
        host.Start();
        return host;
    }

    public string BaseUrl => "http://" + _http.LocalEndPoint;

    public void Dispose()
    {
        _http.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        _store.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

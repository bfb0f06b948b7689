/*
 * Serves the ghost REST interface for tests from a SQLite store in a uniquely named temporary
 * folder, ready for requests once constructed.
 */
using System.Net;
using Emberlap.Logging;
using Emberlap.Server.Http;
using Emberlap.Server.Validation;

namespace Emberlap.Tests.Online;

/// <summary>The reference server's REST side on loopback, over a SQLite store in a folder of its own.</summary>
internal sealed class ReferenceGhostServer : IGhostRestServer
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-rest-test-" + Guid.NewGuid().ToString("N"));
    private readonly Emberlap.Server.Store.SqlRecordStore _store;
    private readonly GhostHttpServer _http;

    public ReferenceGhostServer()
    {
        _store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        // Port 0 lets the system pick a free port, so BaseUrl has to read the bound end point.
        _http = new GhostHttpServer(new IPEndPoint(IPAddress.Loopback, 0), new GhostRestApi(_store, Catalogue.Game), new MemoryLog());
        _http.Start();
    }

    public string BaseUrl => "http://" + _http.LocalEndPoint;

    public void Dispose()
    {
        // The HTTP side ends before the store its handlers use; the folder goes last, and a failed
        // delete does not fail the test.
        _http.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        _store.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

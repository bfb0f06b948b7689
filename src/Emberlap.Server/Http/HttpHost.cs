using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Emberlap.Server.Http;

/// <summary>
/// The server's HTTP side on ASP.NET Core's Kestrel: HTTP/1.1 on one address, with the limits of
/// <see cref="HttpLimits"/>, serving the routes its modules map (the REST ghost store, <c>/metrics</c> and
/// <c>/health</c>, and pages). Kestrel's own log lines of warning level and above go to the server's log.
/// </summary>
public sealed class HttpHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _started;

    public HttpHost(IPEndPoint endpoint, ILog log, HttpLimits limits, IEnumerable<IHttpModule> modules, Action<int>? connectionsChanged = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Production", ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LogBridge(log));
        var cap = new AddressConnectionCap(limits.MaxConnectionsPerAddress, log, connectionsChanged);
        // The sockets transport buffers a connection's bytes ahead of Kestrel too (1 MiB each by default): many
        // connections sending at once would fill its pool, which gives memory back only slowly.
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = limits.ConnectionBuffer);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var l = kestrel.Limits;
            l.MaxConcurrentConnections = limits.MaxConnections;
            l.MaxConcurrentUpgradedConnections = 0;
            l.MaxRequestBodySize = HttpLimits.MAX_BODY;
            l.MaxRequestBufferSize = limits.ConnectionBuffer;
            l.MaxRequestHeadersTotalSize = HttpLimits.MAX_HEAD;
            l.MaxRequestLineSize = HttpLimits.MAX_REQUEST_LINE;
            l.MaxRequestHeaderCount = 64;
            l.RequestHeadersTimeout = limits.HeadTimeout;
            l.KeepAliveTimeout = limits.KeepAlive;
            l.MinRequestBodyDataRate = new MinDataRate(limits.MinBytesPerSecond, limits.MinRateGrace);
            l.MinResponseDataRate = new MinDataRate(limits.MinBytesPerSecond, limits.MinRateGrace);
            kestrel.Listen(endpoint, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(cap.Wrap);
            });
        });
        _app = builder.Build();
        _app.Urls.Clear();
        foreach (var module in modules) module.Map(_app);
    }

    /// <summary>The bound address and port (the real port when 0 was asked for).</summary>
    public IPEndPoint LocalEndPoint
    {
        get
        {
            if (!_started) throw new InvalidOperationException("the http host is not started");
            var uri = new Uri(_app.Urls.First());
            return new IPEndPoint(IPAddress.Parse(uri.Host.Trim('[', ']')), uri.Port);
        }
    }

    public void Start()
    {
        _app.StartAsync().GetAwaiter().GetResult();
        _started = true;
    }

    public async ValueTask DisposeAsync()
    {
        if (_started)
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Kestrel's warnings and errors (a failed connection, a bad request it answered itself) into the server's log.</summary>
    private sealed class LogBridge(ILog log) : ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = "http: " + formatter(state, exception) + (exception != null ? ": " + exception.Message : "");
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error) log.Error(line);
            else log.Warning(line);
        }

        public void Dispose() { }
    }
}

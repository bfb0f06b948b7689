using System.Diagnostics;
using Prometheus;

namespace Emberlap.Server.Operations;

/// <summary>
/// What an operator watches, in a registry of this server's own (several servers in one process, as in the
/// tests, never mix their figures): requests by kind and outcome with their latency, the verifier's queue
/// and verdicts, store failures and the connections open. Served on the HTTP port as <c>/metrics</c>.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>Latency buckets from 0.1 ms to 10 s: a read answers in well under a millisecond, a verified
    /// lap may wait seconds for its turn.</summary>
    private static readonly double[] LatencyBuckets = Histogram.ExponentialBuckets(0.0001, 2.5, 14);

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _storeErrors;
    private readonly Counter _verdicts;
    private readonly Gauge _verifierQueue;
    private readonly Gauge _verifierWorkers;
    private readonly Gauge _connections;
    private readonly Counter _expired;

    public ServerMetrics()
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("emberlap_requests_total", "Requests answered, by kind and outcome (ok, refused, error, back_off).", "kind", "outcome");
        _latency = factory.CreateHistogram("emberlap_request_duration_seconds", "Time from a request's arrival to its answer, by kind.",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = LatencyBuckets });
        _storeErrors = factory.CreateCounter("emberlap_store_errors_total", "Store operations that failed (a lost database, a full disk), by kind of request.", "kind");
        _verdicts = factory.CreateCounter("emberlap_verifications_total", "Laps driven again by the verifier, by verdict (verified, rejected, failed).", "verdict");
        _verifierQueue = factory.CreateGauge("emberlap_verifier_queue", "Laps kept for verification and not yet verified.");
        _verifierWorkers = factory.CreateGauge("emberlap_verifier_workers", "Verifier worker processes running.");
        _connections = factory.CreateGauge("emberlap_connections", "Connections open, by protocol (game, http).", "protocol");
        _expired = factory.CreateCounter("emberlap_retention_removed_total", "Rows the retention policy removed, by table.", "table");
        // Process figures (CPU, memory, threads) beside the server's own.
        DotNetStats.Register(Registry);
    }

    /// <summary>Counts one answered request and its latency, from <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Answered(string kind, string outcome, long startTimestamp)
    {
        _requests.WithLabels(kind, outcome).Inc();
        _latency.WithLabels(kind).Observe(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }

    public void StoreFailed(string kind) => _storeErrors.WithLabels(kind).Inc();

    public void Verified(string verdict) => _verdicts.WithLabels(verdict).Inc();

    public void VerifierQueue(long waiting) => _verifierQueue.Set(waiting);

    public void VerifierWorkers(int running) => _verifierWorkers.Set(running);

    public void ConnectionOpened(string protocol) => _connections.WithLabels(protocol).Inc();

    public void ConnectionClosed(string protocol) => _connections.WithLabels(protocol).Dec();

    public void Removed(string table, long rows)
    {
        if (rows > 0) _expired.WithLabels(table).Inc(rows);
    }

    /// <summary>The figures in the Prometheus text format.</summary>
    public async Task<string> TextAsync()
    {
        using var buffer = new MemoryStream();
        await Registry.CollectAndExportAsTextAsync(buffer).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

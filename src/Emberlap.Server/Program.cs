using System.Net;
using System.Runtime.InteropServices;
using Emberlap.Server.Http;
using Emberlap.Server.Net;
using Emberlap.Server.Operations;
using Emberlap.Server.Site;
using Emberlap.Server.Site.Daily;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Store;
using Emberlap.Server.Verification;

namespace Emberlap.Server;

/// <summary>The reference game server: serves the racing protocol (and, when asked, the REST ghost store)
/// from its store until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public const string DATABASE_FILE = "records.db";

    public static async Task<int> Main(string[] args)
    {
        SocketThreads.RunInline();
        var (options, error) = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(ServerOptions.HelpText);
            return 0;
        }
        var log = new ConsoleFileLog(null);
        if (options.DatabasePasswordOnCommandLine)
            log.Warning("--database carries a password, which every user of this machine can read in the process list; give the URL in " +
                ServerOptions.DATABASE_VARIABLE + " or with --database-file FILE, or the password in PGPASSWORD or ~/.pgpass");
        SqlRecordStore store;
        try
        {
            store = OpenStore(options);
        }
        catch (ForeignSchemaException e)
        {
            Console.Error.WriteLine("emberlap-server: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("emberlap-server: cannot open the store " + (options.Database != null ? "in PostgreSQL" : "in " + options.DataDirectory) + ": " + e.Message);
            return 1;
        }
        if (store.RestoredIndexes.Count > 0) log.Warning("store: its indexes " + string.Join(", ", store.RestoredIndexes) + " were missing and are made again");
        await using (store.ConfigureAwait(false))
        {
            var metrics = new ServerMetrics();
            var limits = new GameServer.Limits(options.IdleTimeout, options.MaxConnections) { MaxConnectionsPerAddress = options.MaxConnectionsPerAddress };
            await using var retention = options.Retention.Interval > TimeSpan.Zero ? new RetentionLoop(store, options.Retention, options.Catalogue.TrackCount, log, metrics) : null;
            // Stopped before the store closes: the laps it holds go back to the store's queue.
            await using var verification = Verification(options, store, log, metrics);
            var server = new GameServer(new IPEndPoint(options.Address, options.Port), new ProtocolService(store, log, options.Catalogue, verification, metrics, options.RequireProof), log, limits, metrics);
            HttpHost? http = options.HttpPort is int httpPort ? Http(options, httpPort, store, log, metrics) : null;
            try
            {
                server.Start();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("emberlap-server: cannot listen on " + options.Address + ":" + options.Port + ": " + e.Message);
                return 1;
            }
            try
            {
                http?.Start();
            }
            catch (Exception e)
            {
                await server.DisposeAsync().ConfigureAwait(false);
                Console.Error.WriteLine("emberlap-server: cannot listen for http on " + options.Address + ":" + options.HttpPort + ": " + e.Message);
                return 1;
            }
            var stopped = new TaskCompletionSource();
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.TrySetResult(); });
            log.Info("store: " + store.Where);
            Console.Out.WriteLine("emberlap-server ready on " + server.LocalEndPoint);
            if (http != null) Console.Out.WriteLine("emberlap-server http on " + http.LocalEndPoint);
            Console.Out.Flush();
            await stopped.Task.ConfigureAwait(false);
            if (http != null) await http.DisposeAsync().ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>The HTTP side: the leaderboard site, the REST ghost store, /metrics and /health, with the limits of
    /// the options. The site's courses of the day are named by <paramref name="daily"/>, else by the game program the
    /// verifier setting names; with neither, no course is called one.</summary>
    public static HttpHost Http(ServerOptions options, int port, SqlRecordStore store, ILog log, ServerMetrics metrics, TimeSpan? pageLifetime = null, IDailyCourseDraw? daily = null) =>
        new(new IPEndPoint(options.Address, port), log, options.HttpLimits,
            [
                new OperationsModule(metrics, store.PingAsync),
                new SiteModule(new SqlSiteData(store, options.Catalogue.TrackCount), SiteNames.Load(Path.Combine(AppContext.BaseDirectory, SiteNames.FOLDER), log), log, metrics, pageLifetime,
                    (daily ?? (options.Verifier is { } game ? new GameDailyCourseDraw(game) : null)) is { } draw ? new DailyCourses(draw, log) : null),
                new GhostRestModule(new GhostRestApi(store, options.Catalogue), options.HttpLimits, metrics),
            ],
            change => { if (change > 0) metrics.ConnectionOpened("http"); else metrics.ConnectionClosed("http"); });

    /// <summary>The verification of new records the options ask for; null when they name no verifier.</summary>
    public static VerificationQueue? Verification(ServerOptions options, IRecordStore store, ILog log, ServerMetrics? metrics = null)
    {
        if (options.Verifier == null) return null;
        log.Info("new records are verified with: " + options.Verifier + " (" + options.VerifierWorkers + " workers)");
        var workers = new WorkerLapVerifier(options.Verifier, options.VerifierWorkers, running => metrics?.VerifierWorkers(running));
        return new VerificationQueue(workers, store, log, new VerificationSettings { Parallel = options.VerifierWorkers, Timeout = options.VerifierTimeout }, metrics);
    }

    public static SqlRecordStore OpenStore(ServerOptions options) =>
        options.Database != null
            ? new PostgresRecordStore(options.Database, options.ReadDatabase, options.ReadConnections ?? PostgresRecordStore.READERS)
            : new SqliteRecordStore(Path.Combine(options.DataDirectory, DATABASE_FILE), readers: options.ReadConnections ?? SqliteRecordStore.READERS);
}

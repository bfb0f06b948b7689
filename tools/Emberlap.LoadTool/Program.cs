using System.Diagnostics;
using System.Globalization;

namespace Emberlap.LoadTool;

/// <summary>
/// emberlap-load: N game clients against M reference server processes for a bounded time, playing as the game
/// does (see <see cref="LoadClient"/>), every answer checked; prints a line a second on stderr and one JSON
/// line of requests per second, latency percentiles by kind and errors at the end. With --server it starts
/// the processes itself on ports of the given ranges (and can SIGKILL one under load, then check the store);
/// with --run-files the clients send genuine run files to a verifying server, beside --background-clients
/// playing the normal mix, and the store is checked once the verification queue drains; with --page-clients P,
/// P readers of the leaderboard site browse it on the servers' HTTP side at the same time (see
/// <see cref="PageClient"/>), their figures in the line as "pages"; --bench-store times rank lookups and
/// record writes in a store of a million records.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: emberlap-load (--hosts HOST:PORT,... [--rest http://HOST:PORT,...] | --server SERVER.dll [--processes M] (--data DIR | --database URL) [--read-database URL]\n" +
        "                     [--port A-B] [--http-port A-B] [--verifier \"PROGRAM ARGS\"] [--server-args \"ARGS\"])\n" +
        "                     [--clients N] [--seconds S] [--tracks T] [--think MS] [--online-share F] [--runs-per-session K] [--reads-only [--first-player N]]\n" +
        "                     [--run-files DIR [--background-clients N] [--baseline-seconds S] [--drain-seconds S]] [--kill-one-after S] [--label TEXT]\n" +
        "                     [--page-clients P]\n" +
        "       emberlap-load --bench-store (FILE | postgres://...) [--records N] [--samples K] [--tracks T]";

    private static readonly string[] Flags = ["--reads-only"];

    public static async Task<int> Main(string[] args)
    {
        // The clients' answers are handled where they come in, as the server handles its requests: the tool's own
        // cost a request stays small beside the server's.
        Emberlap.Server.Net.SocketThreads.RunInline();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (Flags.Contains(args[i])) { options[args[i]] = "true"; continue; }
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            options[args[i]] = args[++i];
        }
        try
        {
            int tracks = Int(options, "--tracks", 45);
            if (options.TryGetValue("--bench-store", out var benchStore))
            {
                Console.WriteLine(await StoreBench.RunAsync(benchStore, Int(options, "--records", 1_000_000), tracks, Int(options, "--samples", 2000)).ConfigureAwait(false));
                return 0;
            }
            return await LoadAsync(options, tracks).ConfigureAwait(false);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("emberlap-load: " + e.Message);
            return 2;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("emberlap-load: " + e.Message);
            return 1;
        }
    }

    private static int Int(Dictionary<string, string> options, string name, int fallback)
    {
        if (!options.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) throw new FormatException(name + " needs a number");
        return value;
    }

    private static async Task<int> LoadAsync(Dictionary<string, string> options, int tracks)
    {
        int clients = Int(options, "--clients", 100);
        int seconds = Int(options, "--seconds", 10);
        string runId = Guid.NewGuid().ToString("N")[..8];
        string? store = options.GetValueOrDefault("--database") ?? (options.TryGetValue("--data", out var data) ? Path.Combine(data, "records.db") : null);
        var genuine = options.TryGetValue("--run-files", out var folder) ? RunFile.Load(folder) : null;
        ServerProcesses? spawned = null;
        List<(string Host, int Port)> servers;
        List<string> restUrls;
        if (options.TryGetValue("--server", out var server))
        {
            var storeArgs = options.TryGetValue("--database", out var db) ? new List<string> { "--database", db }
                : options.TryGetValue("--data", out var dir) ? new List<string> { "--data", dir }
                : throw new FormatException("--server needs --data DIR or --database URL");
            if (options.TryGetValue("--read-database", out var replica)) storeArgs.AddRange(["--read-database", replica]);
            if (options.TryGetValue("--verifier", out var verifier)) storeArgs.AddRange(["--verifier", verifier]);
            if (options.TryGetValue("--server-args", out var extra)) storeArgs.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            spawned = ServerProcesses.Start(server, Int(options, "--processes", 1), storeArgs, PortRange.Parse(options.GetValueOrDefault("--port", "19100-19199")),
                options.TryGetValue("--http-port", out var http) ? PortRange.Parse(http) : null);
            servers = spawned.Endpoints;
            restUrls = spawned.HttpEndpoints.Select(e => "http://" + e.Host + ":" + e.Port + "/").ToList();
        }
        else if (options.TryGetValue("--hosts", out var hosts))
        {
            servers = hosts.Split(',').Select(h =>
            {
                int colon = h.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(h[(colon + 1)..], out int port)) throw new FormatException("--hosts: " + h + " is not HOST:PORT");
                return (h[..colon], port);
            }).ToList();
            restUrls = options.TryGetValue("--rest", out var rest) ? rest.Split(',').Select(u => u.TrimEnd('/') + "/").ToList() : [];
        }
        else
        {
            throw new FormatException("give --hosts or --server; " + Usage);
        }
        using (spawned)
        {
            var tally = new Tally();
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(1, clients), PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            var restClients = restUrls.Select(u => new HttpClient(handler, disposeHandler: false) { BaseAddress = new Uri(u), Timeout = TimeSpan.FromSeconds(60) }).ToList();
            double think = options.TryGetValue("--think", out var ms) ? double.Parse(ms, CultureInfo.InvariantCulture) : 0;
            double online = options.TryGetValue("--online-share", out var share) ? double.Parse(share, CultureInfo.InvariantCulture) : 0.5;
            var mix = new GameMix(tracks, TimeSpan.FromMilliseconds(think), online, Int(options, "--runs-per-session", 20), null, options.ContainsKey("--reads-only"),
                FirstPlayer: Int(options, "--first-player", 1));
            int background = genuine != null ? Int(options, "--background-clients", 0) : 0;
            int baseline = genuine != null ? Int(options, "--baseline-seconds", 0) : 0;
            // The normal mix: every client without run files, or the background ones beside the genuine laps.
            // Beside genuine laps the normal mix's runs are falls, so a verifying server sees no record but the genuine ones.
            var normalMix = genuine != null ? mix with { Falls = true } : mix;
            var normal = Enumerable.Range(0, genuine != null ? background : clients)
                .Select(i => new LoadClient(i, runId, servers, restClients.Count > 0 ? restClients[i % restClients.Count] : null, normalMix, tally, new Random(i * 7919 + 1))).ToList();
            var verifying = genuine == null ? [] : Enumerable.Range(0, clients)
                .Select(i => new LoadClient(100_000 + i, runId, servers, null, mix with { Genuine = genuine, Think = TimeSpan.Zero, RunsPerSession = genuine.Count }, tally, new Random(i * 104729 + 3))).ToList();

            var clock = Stopwatch.StartNew();
            var end = DateTime.UtcNow.AddSeconds(baseline + seconds);
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(baseline + seconds + 120));
            using var perSecond = new PerSecond(tally, clock);
            var runs = normal.Select(c => Task.Run(() => c.RunAsync(end, cancel.Token))).ToList();
            int pageClients = Int(options, "--page-clients", 0);
            if (pageClients > 0 && restUrls.Count == 0) throw new FormatException("--page-clients needs the servers' HTTP side: --http-port A-B with --server, or --rest URL with --hosts");
            var readers = Enumerable.Range(0, pageClients).Select(i => new PageClient(i, restUrls[i % restUrls.Count], new Random(i * 104729 + 7))).ToList();
            runs.AddRange(readers.Select(r => Task.Run(() => r.RunAsync(end, cancel.Token))));
            long baselineRequests = 0;
            if (baseline > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(baseline)).ConfigureAwait(false);
                baselineRequests = Interlocked.Read(ref tally.Requests);
                Console.Error.WriteLine("emberlap-load: the genuine laps start");
            }
            var baselineEnd = clock.Elapsed;
            runs.AddRange(verifying.Select(c => Task.Run(() => c.RunAsync(end, cancel.Token))));
            int? killed = null;
            if (spawned != null && options.ContainsKey("--kill-one-after"))
            {
                await Task.Delay(TimeSpan.FromSeconds(Int(options, "--kill-one-after", 1))).ConfigureAwait(false);
                spawned.Kill(0);
                killed = spawned.Processes[0].Id;
                Console.Error.WriteLine("emberlap-load: SIGKILL to server process " + killed);
            }
            await Task.WhenAll(runs).ConfigureAwait(false);
            clock.Stop();
            perSecond.Dispose();

            var all = normal.Concat(verifying).ToList();
            int wrong = all.Sum(c => c.Wrong), errors = all.Sum(c => c.Errors);
            foreach (var fault in all.SelectMany(c => c.Faults).Take(10)) Console.Error.WriteLine("emberlap-load: " + fault);
            var summary = new Summary(options.GetValueOrDefault("--label", ""), clients, servers.Count, clock.Elapsed, all);
            if (baseline > 0)
            {
                // The normal mix's own requests before and while the genuine laps were verified.
                long normalAll = normal.Sum(c => c.Latency.ByKind.Sum(k => k.Count));
                double before = baselineRequests / baselineEnd.TotalSeconds;
                double during = (normalAll - baselineRequests) / (clock.Elapsed - baselineEnd).TotalSeconds;
                summary.Add("normal_per_s_before", before);
                summary.Add("normal_per_s_while_verifying", during);
                summary.Add("normal_kept", during / before);
            }
            if (store != null && spawned != null)
            {
                if (genuine != null)
                {
                    var (sent, unranked, drainSeconds) = await StoreCheck.GenuineRankedAsync(store, verifying, TimeSpan.FromSeconds(Int(options, "--drain-seconds", 600))).ConfigureAwait(false);
                    summary.Add("genuine_sent", sent);
                    summary.Add("genuine_unranked", unranked);
                    summary.Add("drain_s", drainSeconds);
                    wrong += unranked;
                }
                var (bests, missing, wrongBests, faults) = StoreCheck.Verify(store, runId, normal);
                foreach (var fault in faults) Console.Error.WriteLine("emberlap-load: " + fault);
                summary.Add("acknowledged_bests", bests);
                summary.Add("missing_bests", missing);
                summary.Add("wrong_bests", wrongBests);
                wrong += missing + wrongBests;
            }
            if (readers.Count > 0)
            {
                foreach (var fault in readers.SelectMany(r => r.Faults).Take(10)) Console.Error.WriteLine("emberlap-load: " + fault);
                summary.Raw("pages", PageClient.Figures(readers, clock.Elapsed));
                errors += readers.Sum(r => r.Errors);
                foreach (var reader in readers) reader.Dispose();
            }
            if (killed != null) summary.Add("killed_pid", killed.Value);
            summary.Add("wrong", wrong);
            Console.WriteLine(summary.Json());
            foreach (var rest in restClients) rest.Dispose();
            handler.Dispose();
            return wrong == 0 && errors == 0 ? 0 : 1;
        }
    }
}

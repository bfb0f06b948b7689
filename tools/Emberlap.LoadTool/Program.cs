/*
 * Reads the options as name and value pairs, then either runs StoreBench or drives a load run in
 * LoadAsync. A load run takes its endpoints from ServerProcesses or from --hosts, runs one
 * LoadClient task per player and merges their lists and counters only after all the tasks have
 * ended, so the clients need no locks. When the tool started the servers itself, StoreCheck then
 * compares the store with what the clients saw, while the surviving servers are still up. The exit
 * code is 0 when nothing was wrong, 1 for a failed run and 2 for bad options.
 */
using System.Diagnostics;
using System.Globalization;

namespace Emberlap.LoadTool;

/// <summary>
/// emberlap-load: N game clients against M reference server processes for a bounded time, every answer
/// checked; prints requests per second, latency percentiles and errors as one JSON line. With --server it
/// starts the processes itself (and can SIGKILL one under load, then check the store); --bench-store
/// times rank lookups and record writes in a store of a million records.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: emberlap-load (--hosts HOST:PORT,... | --server SERVER.dll [--processes M] (--data DIR | --database URL)) " +
        "[--clients N] [--seconds S] [--tracks T] [--kill-one-after S] [--label TEXT]\n" +
        "       emberlap-load --bench-store (FILE | postgres://...) [--records N] [--samples K] [--tracks T]";

    public static async Task<int> Main(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // An option always takes a value, so a last name without one is refused just like a
            // word without the dashes.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // The increment steps over the value. A repeated option overwrites the earlier one:
            // --clients 5 --clients 8 leaves 8.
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
            // Raised, for example, when a server does not get ready or the store bench gets a
            // wrong answer: the options were fine, so the code is 1 and not 2.
            Console.Error.WriteLine("emberlap-load: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The input must be sorted ascending. The index is p times the length, rounded down and held
    /// to the last entry: of 4 values, 0.5 reads index 2 and 1 reads index 3, the maximum. An empty
    /// array gives 0, so a kind of request that never ran still prints.
    /// </summary>
    private static double Percentile(long[] sortedTicks, double p) =>
        sortedTicks.Length == 0 ? 0 : sortedTicks[Math.Min(sortedTicks.Length - 1, (int)(p * sortedTicks.Length))] * 1000.0 / Stopwatch.Frequency;

    private static int Int(Dictionary<string, string> options, string name, int fallback)
    {
        if (!options.TryGetValue(name, out var text)) return fallback;
        // NumberStyles.None takes digits only, so a sign, a space or a thousands separator fails,
        // as do zero and values beyond int. Main turns the exception into exit code 2.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0) throw new FormatException(name + " needs a positive number");
        return value;
    }

    private static async Task<int> LoadAsync(Dictionary<string, string> options, int tracks)
    {
        int clients = Int(options, "--clients", 100);
        int seconds = Int(options, "--seconds", 10);
        // Part of every pid of this run, so StoreCheck can pick out its own players in a store
        // that holds others.
        string runId = Guid.NewGuid().ToString("N")[..8];
        // --database goes before --data, the same order as in storeArgs below, so the check opens
        // the store the servers were given.
        string? store = options.GetValueOrDefault("--database") ?? (options.TryGetValue("--data", out var data) ? Path.Combine(data, "records.db") : null);
        ServerProcesses? spawned = null;
        List<(string Host, int Port)> servers;
        if (options.TryGetValue("--server", out var server))
        {
            var storeArgs = options.TryGetValue("--database", out var db) ? new[] { "--database", db }
                : options.TryGetValue("--data", out var folder) ? new[] { "--data", folder }
                : throw new FormatException("--server needs --data DIR or --database URL");
            spawned = ServerProcesses.Start(server, Int(options, "--processes", 1), storeArgs);
            servers = spawned.Endpoints;
        }
        else if (options.TryGetValue("--hosts", out var hosts))
        {
            servers = hosts.Split(',').Select(h =>
            {
                // Splits at the last colon, so a host may hold colons itself: ::1:7000 gives ::1
                // and 7000. An empty host is refused.
                int colon = h.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(h[(colon + 1)..], out int port)) throw new FormatException("--hosts: " + h + " is not HOST:PORT");
                return (h[..colon], port);
            }).ToList();
        }
        else
        {
            throw new FormatException("give --hosts or --server; " + Usage);
        }
        // With --hosts spawned is null and using does nothing. Otherwise the servers are stopped
        // however the block is left.
        using (spawned)
        {
            // The seed depends only on the index, so client i draws from the same random sequence
            // in each run. ToList matters: a lazy query would make new clients each time it is
            // enumerated below.
            var load = Enumerable.Range(0, clients).Select(i => new LoadClient(i, runId, servers, tracks, new Random(i * 7919 + 1))).ToList();
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            var clock = Stopwatch.StartNew();
            // Clients start no new request after the deadline. The token fires 60 seconds later
            // and ends calls that still hang.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
            var runs = load.Select(c => Task.Run(() => c.RunAsync(deadline, cancel.Token))).ToList();
            int? killed = null;
            if (spawned != null && options.TryGetValue("--kill-one-after", out _))
            {
                await Task.Delay(TimeSpan.FromSeconds(Int(options, "--kill-one-after", 1))).ConfigureAwait(false);
                // Clients connected to this server lose their link, count a reconnect and go on to
                // the next endpoint.
                spawned.Kill(0);
                killed = spawned.Processes[0].Id;
                Console.Error.WriteLine("emberlap-load: SIGKILL to server process " + killed);
            }
            await Task.WhenAll(runs).ConfigureAwait(false);
            clock.Stop();

            var latencies = load.SelectMany(c => c.LatencyTicks).Order().ToArray();
            double Ms(double p) => Percentile(latencies, p);
            // The position in Kinds is also the index into each client's KindTicks, so the two
            // must keep the same order.
            string byKind = string.Join(",", LoadClient.Kinds.Select((kind, k) =>
            {
                var ticks = load.SelectMany(c => c.KindTicks[k]).Order().ToArray();
                return FormattableString.Invariant($"\"{kind}\":{{\"requests\":{ticks.Length},\"p50_ms\":{Percentile(ticks, 0.5):F2},\"p99_ms\":{Percentile(ticks, 0.99):F2}}}");
            }));
            int wrong = load.Sum(c => c.Wrong), errors = load.Sum(c => c.Errors), reconnects = load.Sum(c => c.Reconnects);
            foreach (var fault in load.SelectMany(c => c.Faults).Take(10)) Console.Error.WriteLine("emberlap-load: " + fault);
            string verify = "";
            // With --hosts there is no check, even if a store was named. Missing and wrong bests
            // are added to wrong, so they also decide the exit code.
            if (store != null && spawned != null)
            {
                var (bests, missing, wrongBests, faults) = StoreCheck.Verify(store, runId, load);
                foreach (var fault in faults) Console.Error.WriteLine("emberlap-load: " + fault);
                verify = FormattableString.Invariant($",\"acknowledged_bests\":{bests},\"missing_bests\":{missing},\"wrong_bests\":{wrongBests}");
                wrong += missing + wrongBests;
            }
            string label = options.GetValueOrDefault("--label", "");
            // The rate divides by the measured time up to the end of the last client, not by
            // --seconds.
            Console.WriteLine(FormattableString.Invariant(
                $"{{\"label\":\"{label}\",\"clients\":{clients},\"servers\":{servers.Count},\"seconds\":{clock.Elapsed.TotalSeconds:F1},\"requests\":{latencies.Length},\"requests_per_s\":{latencies.Length / clock.Elapsed.TotalSeconds:F0},\"p50_ms\":{Ms(0.5):F2},\"p90_ms\":{Ms(0.9):F2},\"p99_ms\":{Ms(0.99):F2},\"max_ms\":{Ms(1):F2},\"wrong\":{wrong},\"error_codes\":{errors},\"reconnects\":{reconnects},\"by_kind\":{{{byKind}}}{(killed != null ? ",\"killed_pid\":" + killed : "")}{verify}}}"));
            // Reconnects do not fail the run, so one with a killed server can still return 0.
            return wrong == 0 && errors == 0 ? 0 : 1;
        }
    }
}

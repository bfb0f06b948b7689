using System.Diagnostics;
using Emberlap.Server.Store;

namespace Emberlap.LoadTool;

/// <summary>
/// Fills an empty store with a million records (one player each, bests spread over the tracks), then
/// times rank lookups (a lap slower than the best, answered with the rank) and record writes (a new best)
/// one after another through the server's store, and prints their medians.
/// </summary>
internal static class StoreBench
{
    public static async Task<string> RunAsync(string store, int records, int tracks, int samples)
    {
        await using var opened = DatabaseUrl.IsPostgres(store) ? (SqlRecordStore)new PostgresRecordStore(store) : new SqliteRecordStore(store);
        long existing;
        using (var connection = StoreCheck.Open(store))
        using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM records";
            existing = Convert.ToInt64(count.ExecuteScalar());
        }
        var fill = Stopwatch.StartNew();
        if (existing < records) Fill(store, records - (int)existing, tracks);
        fill.Stop();

        var rank = new List<double>(samples);
        var write = new List<double>(samples);
        var random = new Random(17);
        // Players of their own each run, so the bench runs again on the store it filled.
        string run = Guid.NewGuid().ToString("N")[..8];
        for (int i = 0; i < samples; i++)
        {
            long uid = await opened.LoginAsync("bench-" + run + "-" + i).ConfigureAwait(false);
            int track = random.Next(tracks);
            long lap = 30_000_000 + random.NextInt64(90_000_000);
            long start = Stopwatch.GetTimestamp();
            var first = await opened.SubmitLapAsync(uid, track, 1, lap, 0).ConfigureAwait(false);
            write.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            var again = await opened.SubmitLapAsync(uid, track, 1, lap + 1, 0).ConfigureAwait(false);
            rank.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!first.NewRecord || again.NewRecord || again.CurrentRank != first.CurrentRank) throw new InvalidOperationException("the store answered a bench lap wrongly");
        }
        long total;
        using (var connection = StoreCheck.Open(store))
        using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM records";
            total = Convert.ToInt64(count.ExecuteScalar());
        }
        return FormattableString.Invariant(
            $"{{\"bench\":\"store\",\"store\":\"{(DatabaseUrl.IsPostgres(store) ? "postgres" : "sqlite")}\",\"records\":{total},\"tracks\":{tracks},\"fill_s\":{fill.Elapsed.TotalSeconds:F1},\"samples\":{samples},\"rank_median_ms\":{Median(rank):F3},\"rank_p99_ms\":{Percentile(rank, 0.99):F3},\"write_median_ms\":{Median(write):F3},\"write_p99_ms\":{Percentile(write, 0.99):F3}}}");
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    // Bulk rows made inside the database from a counter: one player, one record and one best each.
    private static void Fill(string store, int count, int tracks)
    {
        using var connection = StoreCheck.Open(store, writable: true);
        using var transaction = connection.BeginTransaction();
        string series = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @count) ";
        foreach (var sql in new[]
        {
            series + "INSERT INTO players (pid) SELECT 'fill-' || CAST(i AS TEXT) FROM n",
            "INSERT INTO records (uid, track, car, lap_time, final_sector) SELECT uid, uid % @tracks, 1, 30000000 + (uid * 7919) % 90000000, 0 FROM players WHERE pid LIKE 'fill-%'",
            "INSERT INTO best (uid, track, record_id, lap_time) SELECT uid, track, record_id, lap_time FROM records WHERE uid IN (SELECT uid FROM players WHERE pid LIKE 'fill-%')",
            // The rank buckets and groups the server keeps beside the bests, made again from all of them.
            "DELETE FROM rank_buckets",
            // In (track, bucket) order, as the server's own rebuild writes them.
            "INSERT INTO rank_buckets (track, bucket, players) SELECT track, lap_time / 100000, COUNT(*) FROM best GROUP BY track, lap_time / 100000 ORDER BY track, lap_time / 100000",
            "DELETE FROM rank_groups",
            "INSERT INTO rank_groups (track, grp, players) SELECT track, lap_time / 10000000, COUNT(*) FROM best GROUP BY track, lap_time / 10000000 ORDER BY track, lap_time / 10000000",
        })
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.CommandTimeout = 600;
            foreach (var (name, value) in new (string, object)[] { ("@count", count), ("@tracks", tracks) })
            {
                if (!sql.Contains(name)) continue;
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }
}

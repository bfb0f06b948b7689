/*
 * Checks a load run against the server's database over connections of its own, comparing what the
 * clients remember with the stored bests. Open serves both checks and picks the driver from the
 * store string. GenuineRankedAsync first polls until no laps wait for verification or its limit
 * passes, then looks each genuine lap up among the stored bests. Verify does the same for
 * acknowledged bests, limited to the players of one run. Both read the clients' collections
 * without locks, so the clients must have stopped changing them.
 */
using System.Data.Common;
using Emberlap.Server.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Emberlap.LoadTool;

/// <summary>After a run: every best a client had acknowledged is in the store, and each stored best is
/// the fastest lap that client sent (acknowledged, or sent with its answer lost to a killed server).</summary>
internal static class StoreCheck
{
    /// <param name="store">A PostgreSQL URL, or the SQLite file.</param>
    public static DbConnection Open(string store, bool writable = false)
    {
        // The writable flag matters to SQLite only; a PostgreSQL connection ignores it. Neither
        // SQLite mode creates a file, so a wrong path fails on opening instead of yielding an
        // empty store. With pooling off, disposing the connection really closes the file.
        DbConnection connection = DatabaseUrl.IsPostgres(store)
            ? new NpgsqlConnection(DatabaseUrl.ToConnectionString(store))
            : new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = store,
                Mode = writable ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Waits for the verification queue to drain (no laps left in pending_laps), then counts the genuine
    /// laps sent that are not the sending player's best: a genuine record left unranked.</summary>
    public static async Task<(int Sent, int Unranked, double DrainSeconds)> GenuineRankedAsync(string store, IReadOnlyList<LoadClient> clients, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            using var connection = Open(store);
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM pending_laps";
            long waiting = Convert.ToInt64(count.ExecuteScalar());
            if (waiting == 0) break;
            // Tested only after a count above zero, so even a zero limit gets one look at the
            // queue. Running out of time is reported but does not throw: the comparison below
            // still runs, and laps still waiting can then count as unranked.
            if (clock.Elapsed > limit)
            {
                Console.Error.WriteLine("emberlap-load: " + waiting + " laps still wait for verification after " + limit.TotalSeconds + " s");
                break;
            }
            await Task.Delay(500).ConfigureAwait(false);
        }
        double drained = clock.Elapsed.TotalSeconds;
        var sent = clients.SelectMany(c => c.Genuine).ToList();
        // Matching is on player, track and exact microseconds together, so a stored best of
        // 40000000 does not cover a sent lap of 40000001.
        var stored = new HashSet<(string, int, long)>();
        using (var connection = Open(store))
        using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT p.pid, b.track, b.lap_time FROM best b JOIN players p ON p.uid = b.uid WHERE p.pid LIKE 'load-%'";
            // The track goes through Convert because the integer type handed back depends on the
            // database; SQLite's driver returns a long.
            using var rows = query.ExecuteReader();
            while (rows.Read()) stored.Add((rows.GetString(0), Convert.ToInt32(rows.GetValue(1)), rows.GetInt64(2)));
        }
        int unranked = sent.Count(g => !stored.Contains(g));
        return (sent.Count, unranked, drained);
    }

    public static (int Bests, int Missing, int Wrong, List<string> Faults) Verify(string store, string runId, IReadOnlyList<LoadClient> clients)
    {
        var stored = new Dictionary<(string Pid, int Track), long>();
        using (var connection = Open(store))
        using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT p.pid, b.track, b.lap_time FROM best b JOIN players p ON p.uid = b.uid WHERE p.pid LIKE @prefix";
            var prefix = query.CreateParameter();
            prefix.ParameterName = "@prefix";
            // The dash after the run id closes it: "load-a1-%" leaves out a player such as
            // "load-a10-3" from another run.
            prefix.Value = "load-" + runId + "-%";
            query.Parameters.Add(prefix);
            using var rows = query.ExecuteReader();
            while (rows.Read()) stored[(rows.GetString(0), Convert.ToInt32(rows.GetValue(1)))] = rows.GetInt64(2);
        }
        int bests = 0, missing = 0, wrong = 0;
        var faults = new List<string>();
        // Each acknowledged pair of client and track counts once in bests and at most once in
        // missing or wrong. Those counts cover everything, while the fault texts stop at five for
        // both kinds together.
        foreach (var client in clients)
        {
            foreach (var (track, best) in client.Acknowledged)
            {
                bests++;
                if (!stored.TryGetValue((client.Pid, track), out long lap))
                {
                    missing++;
                    if (faults.Count < 5) faults.Add($"{client.Pid} track {track}: acknowledged {best.Lap} is not stored");
                    continue;
                }
                // A lap sent without an answer may or may not have been stored, so either value
                // passes: with 41000000 acknowledged and 40500000 unanswered, both are accepted
                // and 42000000 is wrong. The long.MaxValue default stands for no such lap.
                long unanswered = client.Unanswered.GetValueOrDefault(track, long.MaxValue);
                if (lap != best.Lap && lap != unanswered)
                {
                    wrong++;
                    if (faults.Count < 5) faults.Add($"{client.Pid} track {track}: stored {lap}, acknowledged {best.Lap}");
                }
            }
        }
        return (bests, missing, wrong, faults);
    }
}

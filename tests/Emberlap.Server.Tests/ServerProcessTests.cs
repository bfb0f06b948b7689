/*
 * Runs the server as separate processes and checks what they keep in common and what survives a
 * kill. StartServer launches a process on a port the system picks and learns the endpoint from its
 * first output line; the tests then talk to it through WireClient. Processes are registered as
 * they start, so Dispose can end those still running, whatever the test's outcome. The kill test
 * afterwards opens the dead server's database file itself and probes it with further laps.
 */
using System.Diagnostics;
using System.Net;
using Emberlap.Server.Net;
using Emberlap.Server.Store;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using static Emberlap.TestSupport.WireCalls;

namespace Emberlap.Server.Tests;

/// <summary>Server processes as they run in production: several on one PostgreSQL and a SIGKILL under load.</summary>
public class ServerProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-process-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// In the order of starting; the kill test relies on its server being the first.
    /// </summary>
    private readonly List<Process> _processes = new();
    private readonly Dictionary<Process, Task<string>> _errors = new();

    // What the server said, for a failure message.
    private string ServerState(Process process) =>
        process.HasExited ? "exited " + process.ExitCode + ": " + (_errors[process].Wait(5000) ? _errors[process].Result : "") : "running";

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        // The folder may not exist, as when only PostgreSQL was used; that exception is an
        // IOException too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private async Task<IPEndPoint> StartServer(params string[] storeArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "emberlap-server.dll"), "--port", "0" }.Concat(storeArgs)) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Registered before the first await: a server that never gets ready is still killed by
        // Dispose, and two calls started together fill the collections one after the other.
        _processes.Add(process);
        // Read from the start, so the process cannot block on a full error pipe and its words are
        // at hand for a failure message.
        _errors[process] = process.StandardError.ReadToEndAsync();
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(line);
        Assert.StartsWith("emberlap-server ready on ", line);
        return IPEndPoint.Parse(line["emberlap-server ready on ".Length..]);
    }

    /// <summary>
    /// Throws on an error code, so inside the load a refused lap faults that client's task.
    /// </summary>
    private static SetTrackRecord_Res Lap(WireClient client, int track, long micro)
    {
        var answer = client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = track, CarIndex = 1, LapTime = micro });
        Assert.Equal(0, answer.Error);
        return JsonParser.Default.Parse<SetTrackRecord_Res>(answer.Text);
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Two_processes_on_one_PostgreSQL_serve_the_same_players(string backend)
    {
        Assert.Equal(StoreAttribute.Postgres, backend);
        string database = PostgresCluster.NewDatabase();
        // Started together on an empty database: the schema is made once, under the lock.
        var both = await Task.WhenAll(StartServer("--database", database), StartServer("--database", database));
        using var viaA = new WireClient(both[0]);
        using var viaB = new WireClient(both[1]);
        long alice = Login(viaA, "alice");
        Assert.Equal(alice, Login(viaB, "alice"));
        using var bobA = new WireClient(both[0]);
        long bob = Login(bobA, "bob");
        Assert.NotEqual(alice, bob);

        Assert.Equal(1, Lap(viaA, 5, 50_000_000).CurrentRank);
        Assert.Equal(2, Lap(bobA, 5, 60_000_000).CurrentRank);
        // Alice's record, made through A, is her best through B at once.
        var again = Lap(viaB, 5, 55_000_000);
        // 55,000,000 is slower than Alice's 50,000,000 but ahead of Bob's 60,000,000: still rank 1
        // and no new record. Had B not seen the lap made through A, it would have reported a
        // record.
        Assert.Equal((1L, false), (again.CurrentRank, again.NewRecord));
    }

    [Fact]
    public async Task After_a_SIGKILL_under_load_every_acknowledged_best_is_in_the_store()
    {
        var endpoint = await StartServer("--data", _folder);
        const int clients = 8;
        // A client's task writes only its own slot, and the slots are checked after the tasks have
        // ended.
        var acknowledged = new long[clients];
        var uids = new long[clients];
        using var stop = new CancellationTokenSource();
        int answers = 0, loggedIn = 0;
        var load = Enumerable.Range(0, clients).Select(i => Task.Run(() =>
        {
            using var client = new WireClient(endpoint);
            uids[i] = Login(client, "killed-" + i);
            // Counted after the uid is stored. The login stands outside the try, so its failure
            // faults the task instead of passing for the expected end.
            Interlocked.Increment(ref loggedIn);
            try
            {
                // With 8 clients, i % 45 gives each a track of its own, and each lap is 1000
                // faster than the one before, so it should be a new record.
                for (long lap = 90_000_000; !stop.IsCancellationRequested; lap -= 1000)
                {
                    if (Lap(client, i % 45, lap).NewRecord) Volatile.Write(ref acknowledged[i], lap);
                    Interlocked.Increment(ref answers);
                }
            }
            catch (IOException)
            {
                // The server is gone.
            }
        })).ToList();
        // Killed only once every client is in and the answers flow: a client still logging in would meet a dead server.
        while (Volatile.Read(ref loggedIn) < clients || Volatile.Read(ref answers) < 2000)
        {
            // A faulted client might keep the counts from ever being reached; without this look
            // the loop would not end.
            var failed = load.FirstOrDefault(t => t.IsFaulted);
            if (failed != null) Assert.Fail("a client failed before the kill (server " + ServerState(_processes[0]) + "): " + failed.Exception);
            await Task.Delay(10);
        }
        _processes[0].Kill();
        // The broken connections end the client loops. Once they are awaited, the acknowledged
        // laps no longer change.
        await Task.WhenAll(load).WaitAsync(TimeSpan.FromSeconds(30));
        stop.Cancel();

        await using var store = new SqliteRecordStore(Path.Combine(_folder, Emberlap.Server.Program.DATABASE_FILE));
        for (int i = 0; i < clients; i++)
        {
            Assert.Equal(uids[i], await store.LoginAsync("killed-" + i));
            // A lap this slow cannot beat a stored best, so the answer names that best's record
            // and leaves it in place.
            var best = await store.SubmitLapAsync(uids[i], i % 45, 1, long.MaxValue - 1, 0);
            Assert.True(best.RecordId > 0, "client " + i + " has no best");
            // At most one lap may have been stored whose answer the kill took: the best is the last acknowledged or that one.
            long lapOfBest = acknowledged[i];
            // Had the acknowledged 89,500,000 been lost and 89,501,000 been the best, this lap
            // would make a new record with another id.
            var same = await store.SubmitLapAsync(uids[i], i % 45, 1, lapOfBest, 0);
            // Equal to the best (the same lap again) or slower than it: no record is made.
            Assert.True(same.RecordId == best.RecordId, "client " + i + ": the acknowledged best " + lapOfBest + " is not in the store");
            // A client sends its next lap only after an answer, so after 89,500,000 the fastest it
            // can have sent is 89,499,000. This probe is 89,498,999, one faster, and must be a new
            // record.
            var fasterThanAnySent = await store.SubmitLapAsync(uids[i], i % 45, 1, lapOfBest - 1001, 0);
            Assert.True(fasterThanAnySent.NewRecord, "client " + i + ": the store holds a best faster than any lap sent");
        }
    }
}

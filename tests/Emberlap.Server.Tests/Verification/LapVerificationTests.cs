/*
 * Drives a lap-record server from the player's side over real connections, with a verifier that
 * the tests script, and checks the answers against what the store then holds. A lap's path is a
 * run message, a record message, a claim to the verifier, and a verdict that ranks the lap or
 * keeps it unverified with a reason. Later tests leave the server out: they run a shell script as
 * the verifier process, feed literal output to the answer reader, and parse the verifier's command
 * and options. The server tests lean on timing, so the answer wait and verification timeout each
 * one picks decide which outcome it sees.
 */
using System.Collections.Concurrent;
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server;
using Emberlap.Server.Verification;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using static Emberlap.TestSupport.WireCalls;

namespace Emberlap.Server.Tests.Verification;

/// <summary>A verifier the tests script: it answers from the run file's text (one that holds "good" verifies) unless told otherwise.</summary>
internal sealed class ScriptedVerifier : ILapVerifier
{
    /// <summary>
    /// Concurrent because the server's verification adds claims while the test thread counts them.
    /// </summary>
    public readonly ConcurrentQueue<LapClaim> Claims = new();
    /// <summary>
    /// A null run file makes the comparison null == true, which is false, so it is rejected like
    /// any text without "good". The rejected text ends the reason: "forged" gives "scripted:
    /// rejected forged", which the tests look for.
    /// </summary>
    public Func<LapClaim, CancellationToken, Task<LapVerdict>> Answer =
        (claim, _) => Task.FromResult(claim.RunFile?.Contains("good") == true ? new LapVerdict(true, "scripted: verified") : LapVerdict.Unverified("scripted: rejected " + claim.RunFile));

    public Task<LapVerdict> VerifyAsync(LapClaim claim, CancellationToken cancel)
    {
        // Recorded before answering, so an attempt whose answer throws or never comes is still
        // counted.
        Claims.Enqueue(claim);
        return Answer(claim, cancel);
    }
}

/// <summary>The reference server verifying new records: which laps are ranked, which are kept unverified,
/// what the player is told, and the bounds on a verifier that misbehaves.</summary>
public class LapVerificationTests
{
    /// <summary>
    /// Bounds the waits that should succeed, so a broken server fails a test instead of hanging it.
    /// It is also the answer wait in Waiting.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void Only_verified_new_records_are_ranked_and_the_others_are_kept_unverified(string backend)
    {
        var verifier = new ScriptedVerifier();
        using var server = new ServerFixture(backend, verifier: verifier, settings: Waiting(2));
        using var alice = server.Connect();
        using var bob = server.Connect();
        long aliceUid = Login(alice, "alice");
        long bobUid = Login(bob, "bob");

        // The same text goes into the run file and is later sent as the replay, so the two can be
        // compared position by position.
        const string ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3},{\"x\":1,\"y\":2,\"z\":5}]}";
        var first = Record(alice, 3, 1, 50_000_000, "{\"note\":\"good\",\"ghost\":" + ghost + "}");
        Assert.Equal((1L, true), (first.CurrentRank, first.NewRecord));
        // The replay other players race must be the verified run's positions.
        int Replay(WireClient client, long record, string json) =>
            client.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = record, TrackId = 3, CarId = 1, ReplaySaveJson = json }).Error;
        // One changed coordinate, z 9 for 5, is enough to refuse the replay.
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, Replay(alice, first.RecordId, ghost.Replace("\"z\":5", "\"z\":9")));
        // Bob sends the right positions, but the record is alice's, so the owner is checked as
        // well as the content.
        Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_PARAM, Replay(bob, first.RecordId, ghost));
        Assert.Equal(0, Replay(alice, first.RecordId, ghost));

        // Each of these is faster than alice, and none is ranked: the player is told as for a lap that is no record.
        var refused = new (string? Run, long Micro, long? RunMicro, string Why)[]
        {
            ("forged", 40_000_000, null, "scripted: rejected forged"),
            (null, 39_000_000, null, "without a run file"),
            ("good", 38_000_000, 45_000_000, "without a run file"), // the run file of another lap
        };
        // Bob has no ranked lap yet, so each answer is rank 0, not new, record 0, although 40, 39
        // and 38 s all beat alice's 50 s.
        foreach (var (run, micro, runMicro, _) in refused)
            Assert.Equal((0L, false, 0L), Answered(Record(bob, 3, 2, micro, run, runMicro)));
        // Of the three refused laps just the forged one reaches the verifier with a run file. The
        // 38 s lap came with a run of 45 s, and that file is not passed on for it.
        Assert.Single(verifier.Claims, c => c.RunFile != null && c.Track == 3 && c.Car == 2);

        // A lap slower than the player's best is no new record: nothing to verify, answered as ever.
        int claims = verifier.Claims.Count;
        Assert.Equal((1L, false, first.RecordId), Answered(Record(alice, 3, 1, 60_000_000, null)));
        Assert.Equal(claims, verifier.Claims.Count);

        // Bob's 55 s counts as new although he has sent faster laps, since those were not ranked.
        // Behind alice's 50 s it is second.
        var bobs = Record(bob, 3, 2, 55_000_000, "good");
        Assert.Equal((2L, true), (bobs.CurrentRank, bobs.NewRecord));
        // An unverified lap under a verified best leaves that best standing, and says so.
        Assert.Equal((2L, false, bobs.RecordId), Answered(Record(bob, 3, 2, 30_000_000, "forged")));

        // A lap of long.MaxValue cannot beat a standing one, so submitting it serves to read the
        // player's current rank.
        Assert.Equal(1, server.Store.SubmitLap(aliceUid, 3, 1, long.MaxValue, 0).CurrentRank);
        Assert.Equal(2, server.Store.SubmitLap(bobUid, 3, 2, long.MaxValue, 0).CurrentRank);
        // The one replay is alice's: bob's verified run file is the bare word "good" and holds no
        // positions.
        Assert.Single(server.Store.TrackReplays(3, 10));
        var kept = server.Store.UnverifiedLaps(3);
        // The comparison is ordered, so the kept laps must come back as they were submitted: 40,
        // 39, 38 and then 30 s.
        Assert.Equal(refused.Select(r => (bobUid, r.Micro)).Append((bobUid, 30_000_000L)), kept.Select(k => (k.Uid, k.LapTime)));
        Assert.All(kept.Zip(refused.Select(r => r.Why).Append("scripted: rejected forged")), k => Assert.Contains(k.Second, k.First.Reason));
    }

    /// <summary>A queue whose lap requests wait long enough for any verdict the test gives.</summary>
    internal static VerificationSettings Waiting(int parallel) => new() { Parallel = parallel, AnswerWait = Limit, Sweep = TimeSpan.FromMilliseconds(50) };

    /// <summary>
    /// Reduces an answer to rank, new-record flag and record id. (0, false, 0) is what a player
    /// without a ranked lap gets when the new one is not ranked.
    /// </summary>
    private static (long, bool, long) Answered(SetTrackRecord_Res res) => (res.CurrentRank, res.NewRecord, res.RecordId);

    [Fact]
    public void Without_a_verifier_a_record_is_ranked_with_or_without_its_run_file()
    {
        using var server = new ServerFixture();
        using var client = server.Connect();
        Login(client, "plain");
        Assert.True(Record(client, 5, 0, 50_000_000, "anything").NewRecord);
        Assert.True(Record(client, 5, 0, 40_000_000, null).NewRecord);
        // The run message has no answer: the next answer on the connection is the record's.
        Assert.Equal(1, Record(client, 5, 0, 30_000_000, new string('x', 1000)).CurrentRank);
    }

    [Fact]
    public void A_verification_under_way_holds_no_other_players_requests()
    {
        // Without asynchronous continuations, SetResult could run the server's follow-up work
        // inline on the test thread.
        var held = new TaskCompletionSource<LapVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        var verifier = new ScriptedVerifier { Answer = (_, _) => held.Task };
        using var server = new ServerFixture(verifier: verifier, settings: Waiting(1));
        using var slow = server.Connect();
        using var other = server.Connect();
        Login(slow, "slow");
        // Sent raw because the answer is held back until the verdict, and a call that waits for it
        // would block the test here. The run goes ahead of the record it belongs to, with the same
        // lap time.
        slow.Send(Frames.Packet<Wire.SetTrackRun_Req>(new SetTrackRun_Req { TrackIndex = 1, LapTime = 20_000_000, RunFile = "good" }));
        slow.Send(Frames.Packet<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = 1, LapTime = 20_000_000 }));
        // The other player's requests prove something only once the single verification slot is
        // occupied, so wait for the claim to arrive.
        Assert.True(SpinWait.SpinUntil(() => !verifier.Claims.IsEmpty, Limit));

        long uid = Login(other, "other");
        Assert.True(uid > 0);
        Assert.Equal(0, other.Call<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = 1 }).Error);
        // Without a run file there is nothing to wait for, even while the verifier is taken.
        Assert.Equal((0L, false, 0L), Answered(Record(other, 1, 0, 10_000_000, null)));

        held.SetResult(new LapVerdict(true, "released"));
        // The other player's 10 s lap was faster but unverified, so this 20 s lap still takes
        // first place.
        var answer = JsonParser.Default.Parse<SetTrackRecord_Res>(slow.Receive().Text);
        Assert.Equal((1L, true), (answer.CurrentRank, answer.NewRecord));
    }

    public static TheoryData<string, string> Misbehaving => new()
    {
        { "throws", "the verifier failed" },
        { "never answers", "took longer than" },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_verifier_that_misbehaves_ends_in_an_unverified_lap(string how, string why)
    {
        var verifier = new ScriptedVerifier
        {
            Answer = how switch
            {
                "throws" => (_, _) => throw new IOException("disk gone"),
                // Ignores its cancellation too: the bound does not rely on it.
                _ => (_, _) => new TaskCompletionSource<LapVerdict>().Task,
            },
        };
        // The 200 ms timeout runs out well within the 30 s answer wait, so the player's answer
        // comes after the lap has been given up, not while it is pending.
        using var server = new ServerFixture(verifier: verifier, settings: Waiting(1) with { Timeout = TimeSpan.FromMilliseconds(200) });
        using var client = server.Connect();
        Login(client, "misbehaved");
        Assert.Equal((0L, false, 0L), Answered(Record(client, 0, 0, 1_000_000, "good")));
        var kept = Assert.Single(server.Store.UnverifiedLaps(0));
        Assert.Contains(why, kept.Reason);
        // A verifier that throws is asked three times before the lap is kept unverified; one that
        // runs out its time is asked once.
        Assert.Equal(how == "throws" ? 3 : 1, verifier.Claims.Count);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Laps_past_the_verifiers_pace_are_answered_pending_and_ranked_once_verified_even_across_a_restart(string backend)
    {
        const string ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}";
        var held = new TaskCompletionSource<LapVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The held task is never completed. WaitAsync lets cancellation end the call, so the queue
        // can be stopped with a verification under way.
        var stalled = new ScriptedVerifier { Answer = (_, cancel) => held.Task.WaitAsync(cancel) };
        // Here the answer wait is the short one: after 300 ms the player is answered while the
        // verification still has minutes left.
        var settings = Waiting(1) with { AnswerWait = TimeSpan.FromMilliseconds(300), Timeout = TimeSpan.FromMinutes(5) };
        using var server = new ServerFixture(backend, verifier: stalled, settings: settings);
        // ToList matters: a lazy sequence would open new connections each time it is enumerated.
        var players = Enumerable.Range(0, 4).Select(i => (Client: server.Connect(), Pid: "queued-" + i)).ToList();
        var uids = players.Select(p => Login(p.Client, p.Pid)).ToList();
        // The one worker is taken: every lap is kept, and its player told the best that stands (none yet).
        foreach (var (client, _) in players)
            Assert.Equal((0L, false, 0L), Answered(Record(client, 7, 1, 30_000_000, "{\"note\":\"good\",\"ghost\":" + ghost + "}")));
        // A pending lap is neither unverified nor ranked; the rank of 0 on the next line shows the
        // second half.
        Assert.Empty(server.Store.UnverifiedLaps(7));
        Assert.Equal(0, server.Store.SubmitLap(uids[0], 7, 1, long.MaxValue, 0).CurrentRank);

        // The server stops with the laps waiting; a new one on the same store verifies every one of them.
        await server.Verification!.DisposeAsync().AsTask().WaitAsync(Limit);
        var verifier = new ScriptedVerifier();
        await using var restarted = new VerificationQueue(verifier, server.RecordStore, new MemoryLog(), settings);
        // Polling by SubmitLap works because the probe itself earns no rank: it returned 0 above
        // while the laps were waiting.
        Assert.True(SpinWait.SpinUntil(() => uids.All(uid => server.Store.SubmitLap(uid, 7, 1, long.MaxValue, 0).CurrentRank > 0), Limit), "the waiting laps were not ranked");
        // Four laps and four claims: the new queue verifies each lap once.
        Assert.Equal(4, verifier.Claims.Count);
        Assert.Equal(4, server.Store.TrackReplays(7, 10).Count);
        // No client sent a replay in this test, so these positions were taken from the run files.
        Assert.All(server.Store.TrackReplays(7, 10), r => Assert.Equal(ghost, r.Json));
        foreach (var (client, _) in players) client.Dispose();
    }

    [Fact]
    public async Task A_worker_verifies_lap_after_lap_lowered_and_without_the_servers_settings_and_one_that_hangs_or_ends_is_replaced()
    {
        // The script needs /bin/sh and /proc.
        if (OperatingSystem.IsWindows()) return;
        // Stands in for the game's worker: answers each line with its pid, its niceness and what it sees of the server's settings.
        const string worker = """
            [ "$1 $2 $3" = "verify --worker --json" ] || exit 9
            while IFS= read -r line; do
              case "$line" in
                *hang*) sleep 60 ;;
                *end*) exit 3 ;;
                *) printf '{"verified":false,"track":0,"car":0,"lapMicroseconds":0,"line":"%s %s %s"}\n' "$$" "$(cut -d' ' -f19 /proc/$$/stat)" "${EMBERLAP_SERVER_TEST_SECRET:-none}" ;;
              esac
            done
            """;
        // Set before a worker starts, so it would be inherited if the verifier did not strip it;
        // the script then prints "none".
        Environment.SetEnvironmentVariable("EMBERLAP_SERVER_TEST_SECRET", "hunter2");
        // The last "sh" becomes $0, so the arguments the verifier appends land in $1 to $3, where
        // the script checks them. With one worker, comparing pids tells whether the process was
        // replaced.
        await using var workers = new WorkerLapVerifier(new VerifierCommand("/bin/sh", ["-c", worker, "sh"]), 1);
        // A rejection's line becomes the reason, even though the script reports a lap of 0 and the
        // claim says 1. Splitting it gives pid, niceness and the variable.
        async Task<string[]> Ask(string file) => (await workers.VerifyAsync(new LapClaim(0, 0, 1, file), CancellationToken.None).WaitAsync(Limit)).Reason.Split(' ');

        var first = await Ask("a");
        Assert.Equal([VerifierWorker.NICENESS.ToString(), "none"], first[1..]);
        // The same pid shows that one process serves lap after lap, also when the run file
        // contains a line break.
        Assert.Equal(first[0], (await Ask("b\nwith a line break"))[0]);

        using (var late = new CancellationTokenSource(TimeSpan.FromMilliseconds(500)))
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => workers.VerifyAsync(new LapClaim(0, 0, 1, "hang"), late.Token));
        var second = await Ask("c");
        Assert.NotEqual(first[0], second[0]);
        // The 30 s limit is shorter than the script's 60 s sleep, so the worker cannot pass by
        // waking up and finishing by itself.
        Assert.True(SpinWait.SpinUntil(() => Ended(int.Parse(first[0])), Limit), "the worker that hung still runs");

        // The script exits without answering, which reaches the caller as an IOException; the next
        // claim then gets a fresh process.
        await Assert.ThrowsAsync<IOException>(() => workers.VerifyAsync(new LapClaim(0, 0, 1, "end"), CancellationToken.None).WaitAsync(Limit));
        Assert.NotEqual(second[0], (await Ask("d"))[0]);
        Assert.True(workers.Running == 1, "running " + workers.Running);
    }

    /// <summary>A process is gone or a zombie; it can go between looking for it and reading its state.</summary>
    private static bool Ended(int pid)
    {
        try
        {
            // In the stat file the state letter follows the program name in parentheses, so ") Z "
            // marks a process that has ended but is not yet reaped.
            return File.ReadAllText("/proc/" + pid + "/stat").Contains(") Z ");
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// Track 2, car 5, 22.464926 s. The cases below repeat these numbers or change one of them,
    /// down to a single microsecond.
    /// </summary>
    private static readonly LapClaim Claimed = new(2, 5, 22_464_926, "file");

    /// <summary>
    /// Content and exit code must agree: 0 goes with a verified lap and 1 with a rejection, and
    /// either mixed with the other is unverified. One trailing newline is allowed, a second line is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("{\"verified\":true,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"verified: ok\"}\n", 0, true, "verified: ok")]
    [InlineData("{\"verified\":false,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"rejected: the car fell\"}\n", 1, false, "rejected: the car fell")]
    [InlineData("{\"verified\":true,\"track\":2,\"car\":5,\"lapMicroseconds\":22464925,\"line\":\"verified: ok\"}", 0, false, "holds a lap of 22464925 us")]
    [InlineData("{\"verified\":true,\"track\":3,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"verified: ok\"}", 0, false, "on track 3 with car 5")]
    [InlineData("{\"verified\":true,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"verified: ok\"}", 1, false, "unexpectedly (a verified lap, exit code 1)")]
    [InlineData("{\"verified\":false,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"x\"}", 0, false, "unexpectedly (a rejection, exit code 0)")]
    [InlineData("{\"verified\":\"true\",\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"x\"}", 0, false, "is not true or false")]
    [InlineData("{\"verified\":true,\"track\":2.5,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"x\"}", 0, false, "not an integer")]
    [InlineData("{\"verified\":true,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"x\",\"more\":1}", 0, false, "other members")]
    [InlineData("{\"verified\":true,\"track\":2,\"car\":5,\"lapMicroseconds\":22464926,\"line\":\"x\"}\n{}", 0, false, "not one line")]
    [InlineData("verified: track 2 (Course03), car 5 (CarD06), lap 22.465 s", 0, false, "not JSON")]
    [InlineData("", 137, false, "not one line, exit code 137")]
    public void The_verifiers_answer_is_read_strictly(string stdout, int exit, bool verified, string why)
    {
        // Malformed output does not throw: it comes back as an unverified verdict whose reason
        // names the problem.
        var verdict = VerifierOutput.Read(stdout, exit, Claimed);
        Assert.Equal(verified, verdict.Verified);
        Assert.Contains(why, verdict.Reason);
    }

    /// <summary>
    /// When program is null, rest is part of the expected error; otherwise it is the arguments
    /// joined by "|", empty when there are none. Quotes keep spaces together, so "a b" stays one
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("dotnet /opt/emberlap/emberlap.dll", "dotnet", "/opt/emberlap/emberlap.dll")]
    [InlineData("  /opt/emberlap/emberlap  ", "/opt/emberlap/emberlap", "")]
    [InlineData("\"/opt/my games/emberlap\" --flag \"a b\"", "/opt/my games/emberlap", "--flag|a b")]
    [InlineData("dotnet \"/opt/x", null, "unclosed quote")]
    [InlineData("   ", null, "names no program")]
    public void The_verifier_setting_is_a_program_and_fixed_arguments(string text, string? program, string rest)
    {
        var command = VerifierCommand.Parse(text, out string? error);
        if (program == null)
        {
            Assert.Null(command);
            Assert.Contains(rest, error);
            return;
        }
        Assert.NotNull(command);
        Assert.Equal(program, command.Program);
        Assert.Equal(rest, string.Join("|", command.LeadingArguments));
    }

    [Fact]
    public void The_verifier_comes_from_the_command_line_over_the_environment()
    {
        // The lookup is passed in as a function, so the test leaves the process's own environment
        // alone.
        var environment = new Dictionary<string, string?> { [ServerOptions.VERIFIER_VARIABLE] = "dotnet /env/emberlap.dll" };
        var (fromEnvironment, _) = ServerOptions.Parse([], name => environment.GetValueOrDefault(name));
        Assert.Equal("dotnet|/env/emberlap.dll", fromEnvironment!.Verifier!.Program + "|" + string.Join("|", fromEnvironment.Verifier.LeadingArguments));
        var (fromFlag, _) = ServerOptions.Parse(["--verifier", "/bin/emberlap", "--verifier-timeout", "5"], name => environment.GetValueOrDefault(name));
        // Zero leading arguments shows that the flag replaces the environment's command whole: its
        // "/env/emberlap.dll" is not carried over.
        Assert.Equal(("/bin/emberlap", 0, TimeSpan.FromSeconds(5)), (fromFlag!.Verifier!.Program, fromFlag.Verifier.LeadingArguments.Count, fromFlag.VerifierTimeout));
        Assert.Null(ServerOptions.Parse([]).Options!.Verifier);
        Assert.Contains("unclosed quote", ServerOptions.Parse(["--verifier", "\"x"]).Error);
    }
}

using System.Diagnostics;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Net;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Server.Tests.Store;

/// <summary>The store itself: its schema and version, group commit, reads beside a write, a full disk,
/// and one uid per pid.</summary>
public class ServerStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-store-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string File(string name = "records.db")
    {
        Directory.CreateDirectory(_folder);
        return Path.Combine(_folder, name);
    }

    private static void Sql(string file, string sql)
    {
        using var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(string file, string sql)
    {
        using var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public async Task A_store_of_the_first_server_is_migrated_and_keeps_its_players_and_bests()
    {
        string file = File();
        Sql(file, """
            CREATE TABLE players (uid INTEGER PRIMARY KEY AUTOINCREMENT, pid TEXT NOT NULL UNIQUE);
            CREATE TABLE records (record_id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, track INTEGER NOT NULL,
                car INTEGER NOT NULL, lap_time INTEGER NOT NULL, final_sector INTEGER NOT NULL, replay TEXT);
            CREATE TABLE best (uid INTEGER NOT NULL, track INTEGER NOT NULL, record_id INTEGER NOT NULL, lap_time INTEGER NOT NULL, PRIMARY KEY (uid, track));
            CREATE INDEX best_by_time ON best (track, lap_time);
            INSERT INTO players (pid) VALUES ('old');
            INSERT INTO records (uid, track, car, lap_time, final_sector) VALUES (1, 3, 2, 50000000, 0);
            INSERT INTO best VALUES (1, 3, 1, 50000000);
            """);
        await using (var store = new SqliteRecordStore(file))
        {
            Assert.Equal(1, await store.LoginAsync("old"));
            Assert.Equal(new LapOutcome(1, false, 1), await store.SubmitLapAsync(1, 3, 2, 60_000_000, 0));
            await store.PutGhostAsync(3, "k", "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}");
        }
        Assert.Equal((long)StoreSchema.CURRENT_VERSION, Scalar(file, "SELECT version FROM emberlap_schema"));
        await using var again = new SqliteRecordStore(file);
        Assert.Single(await again.LastGhostsAsync(3, 10, byKey: true));
    }

    [Theory]
    [InlineData("CREATE TABLE accounts (id INTEGER)", "tables that are not this server's: accounts")]
    [InlineData("CREATE TABLE players (id INTEGER, name TEXT)", "a table players with other columns")]
    [InlineData("CREATE TABLE emberlap_schema (version INTEGER); INSERT INTO emberlap_schema VALUES (99)", "at version 99, newer than this server's ")]
    [InlineData("CREATE TABLE players (uid INTEGER, pid TEXT)", "some of this server's tables but no version")]
    public async Task A_store_of_another_schema_is_refused_and_left_as_it_was(string foreign, string why)
    {
        string file = File();
        Sql(file, foreign);
        var refused = Assert.Throws<ForeignSchemaException>(() => new SqliteRecordStore(file));
        Assert.Contains(why, refused.Message);
        Assert.Contains(file, refused.Message);
        Assert.Equal(0L, Scalar(file, "SELECT COUNT(*) FROM sqlite_master WHERE name IN ('ghosts', 'best')"));
        await Task.CompletedTask;
    }

    /// <summary>A store of ours as a hand rebuild left it: <paramref name="sql"/> run on it, then opened again.</summary>
    private async Task<SqlRecordStore> Rebuilt(string backend, string sql)
    {
        string? database = backend == StoreAttribute.Postgres ? PostgresCluster.NewDatabase() : null;
        string file = File(Guid.NewGuid().ToString("N") + ".db");
        SqlRecordStore Open() => database != null ? new PostgresRecordStore(database) : new SqliteRecordStore(file);
        await using (var first = Open()) await first.LoginAsync("before");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (database == null) Sql(file, sql);
        else
        {
            await using var connection = new Npgsql.NpgsqlConnection(DatabaseUrl.ToConnectionString(database));
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
        return Open();
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_table_without_the_key_its_writes_need_is_refused_and_a_dropped_index_is_made_again(string backend)
    {
        // The players kept, but no longer unique by pid: every new login would fail at its ON CONFLICT.
        var refused = await Assert.ThrowsAsync<ForeignSchemaException>(() => Rebuilt(backend,
            "ALTER TABLE players RENAME TO old_players; CREATE TABLE players (uid INTEGER PRIMARY KEY, pid TEXT NOT NULL); " +
            "INSERT INTO players SELECT uid, pid FROM old_players; DROP TABLE old_players"));
        Assert.Contains("has a table players that is not unique by (pid), which its writes need", refused.Message);

        await using var store = await Rebuilt(backend, "DROP INDEX best_by_time");
        Assert.Equal(["best_by_time"], store.RestoredIndexes);
        Assert.Equal(1, await store.LoginAsync("before"));
        Assert.True((await store.SubmitLapAsync(await store.LoginAsync("after"), 3, 1, 50_000_000, 0)).NewRecord);
    }

    [Fact]
    public async Task The_server_program_exits_1_with_one_line_on_a_foreign_store()
    {
        string file = File(Emberlap.Server.Program.DATABASE_FILE);
        Sql(file, "CREATE TABLE accounts (id INTEGER)");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "emberlap-server.dll"), "--port", "0", "--data", _folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string errors = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        string output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, process.ExitCode);
        Assert.Equal("", output); // never "ready"
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("emberlap-server: the store " + file + " holds tables that are not this server's: accounts", line);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Concurrent_writes_share_commits_and_each_answer_follows_its_commit(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        var uids = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => store.LoginAsync("racer-" + i)));
        Assert.Equal(300, uids.Distinct().Count());
        var laps = await Task.WhenAll(uids.Select((uid, i) => store.SubmitLapAsync(uid, 7, 1, 40_000_000 + i, 0)));
        Assert.All(laps, lap => Assert.True(lap.NewRecord));
        // Every lap is committed once its task has ended: the ranks are those of all 300 bests.
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (long)i), (await Task.WhenAll(uids.Select((uid, i) => store.SubmitLapAsync(uid, 7, 1, 99_000_000, 0)))).Select(l => l.CurrentRank));
        var (writes, commits) = store.WriteFigures;
        Assert.Equal(600, writes);
        Assert.True(commits < writes, $"{writes} writes took {commits} commits");
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Ranks_stay_exact_while_concurrent_bests_move_between_buckets(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        const int players = 200;
        var random = new Random(5);
        var uids = await Task.WhenAll(Enumerable.Range(0, players).Select(i => store.LoginAsync("mover-" + i)));
        var laps = Enumerable.Range(0, players).Select(_ => 30_000_000 + random.NextInt64(20_000_000)).ToArray();
        for (int round = 0; round < 3; round++)
        {
            var answers = await Task.WhenAll(uids.Select((uid, i) => store.SubmitLapAsync(uid, 11, 1, laps[i], 0)));
            Assert.All(answers, a => Assert.InRange(a.CurrentRank, 1, players));
            // A slower lap is answered from the committed bests: 1 + the players faster, exactly.
            var ranks = await Task.WhenAll(uids.Select((uid, i) => store.SubmitLapAsync(uid, 11, 1, long.MaxValue - 1, 0)));
            for (int i = 0; i < players; i++) Assert.Equal(1 + laps.Count(l => l < laps[i]), ranks[i].CurrentRank);
            // Every player improves by up to 3 s: bests move down across buckets, in concurrent batches.
            laps = laps.Select(l => l - 1 - random.NextInt64(3_000_000)).ToArray();
        }
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Laps_and_replays_written_in_one_batch_each_get_their_own_answer(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        var uids = await Task.WhenAll(Enumerable.Range(0, 120).Select(i => store.LoginAsync("mixed-" + i)));
        var firsts = await Task.WhenAll(uids.Select((uid, i) => store.SubmitLapAsync(uid, 4, 1, 60_000_000 + i, 0)));
        const string ghost = "{\"recordPositionList\":[{\"x\":1,\"y\":0,\"z\":2}]}";
        // Side by side: a replay of the player's record, one of a record that is not the player's, and a
        // faster lap; their statements share batches, and each answer must be its own write's.
        var own = uids.Select((uid, i) => store.SaveReplayAsync(uid, firsts[i].RecordId, 4, ghost)).ToList();
        var foreign = uids.Select((uid, i) => store.SaveReplayAsync(uid, firsts[(i + 1) % uids.Length].RecordId, 4, ghost)).ToList();
        var faster = uids.Select((uid, i) => store.SubmitLapAsync(uid, 5, 1, 50_000_000 + i, 0)).ToList();
        Assert.All(await Task.WhenAll(own), Assert.True);
        Assert.All(await Task.WhenAll(foreign), Assert.False);
        var laps = await Task.WhenAll(faster);
        // A lap ranks among the bests committed before it: at most the players faster than it, plus itself.
        for (int i = 0; i < laps.Length; i++)
        {
            Assert.True(laps[i].NewRecord);
            Assert.InRange(laps[i].CurrentRank, 1, i + 1);
        }
        var standing = await Task.WhenAll(uids.Select(uid => store.SubmitLapAsync(uid, 5, 1, 99_000_000, 0)));
        Assert.Equal(Enumerable.Range(1, uids.Length).Select(i => (long)i), standing.Select(l => l.CurrentRank));
        Assert.Equal(laps.Select(l => l.RecordId), standing.Select(l => l.RecordId));
        Assert.Equal(10, (await store.TrackReplaysAsync(4, 10)).Count);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Reads_are_answered_while_a_write_transaction_is_held_open(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        long uid = await store.LoginAsync("reader");
        await store.SubmitLapAsync(uid, 2, 1, 50_000_000, 0);
        using var release = new ManualResetEventSlim();
        var held = store.WriteAsync((slot, tx) =>
        {
            slot.Command("INSERT INTO players (pid) VALUES (@pid)", tx, ("@pid", "held")).ExecuteNonQuery();
            return release.Wait(TimeSpan.FromSeconds(30));
        });
        try
        {
            Assert.Equal(uid, await store.LoginAsync("reader").WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(new LapOutcome(1, false, 1), (await store.SubmitLapAsync(uid, 2, 1, 60_000_000, 0).WaitAsync(TimeSpan.FromSeconds(10))) with { RecordId = 1 });
            Assert.Empty(await store.TrackReplaysAsync(2, 10).WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.False(held.IsCompleted);
        }
        finally
        {
            release.Set();
        }
        Assert.True(await held);
    }

    [Fact]
    public async Task Under_steady_reads_the_write_ahead_log_keeps_starting_over()
    {
        string file = File();
        const int restartCommits = 100;
        await using var store = new SqliteRecordStore(file, logRestartCommits: restartCommits);
        long uid = await store.LoginAsync("writer");
        await store.SubmitLapAsync(uid, 1, 1, 90_000_000, 0);
        using var stop = new CancellationTokenSource();
        // Reads back to back: some read transaction is open at every moment of the writes.
        var readers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await store.SubmitLapAsync(uid, 1, 1, 99_000_000, 0);
        })).ToList();
        try
        {
            // One commit each: a faster lap every time, a new record and best.
            for (int i = 1; i <= 3000; i++) Assert.True((await store.SubmitLapAsync(uid, 1, 1, 90_000_000 - i, 0)).NewRecord);
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(readers);
        }
        // Each commit adds a page or more to the log; kept from starting over it would hold all 3 000 commits'.
        long pageSize = Convert.ToInt64(Scalar(file, "PRAGMA page_size"));
        long logPages = new FileInfo(file + "-wal").Length / pageSize;
        Assert.True(logPages < 10 * restartCommits, $"the log holds {logPages} pages");
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Repeated_logins_keep_one_uid_and_use_up_none(string backend)
    {
        await using var store = ServerFixture.OpenStore(backend, _folder);
        long first = await store.LoginAsync("same");
        var again = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => store.LoginAsync("same")));
        Assert.All(again, uid => Assert.Equal(first, uid));
        Assert.Equal(first + 1, await store.LoginAsync("next"));
    }

    [Fact]
    public async Task A_full_disk_is_answered_with_an_error_code_and_existing_players_still_log_in()
    {
        string file = File();
        long record;
        await using (var setup = new SqliteRecordStore(file)) record = (await setup.SubmitLapAsync(await setup.LoginAsync("known"), 1, 1, 5_000_000, 0)).RecordId;
        long pages = Convert.ToInt64(Scalar(file, "PRAGMA page_count"));
        var log = new Emberlap.Logging.MemoryLog();
        await using var store = new SqliteRecordStore(file, maxPageCount: pages);
        var service = new ProtocolService(store, log);

        async Task<(int Error, string Text)> Call<TReq, TRes>(SessionState session, IMessage request) where TReq : IDarMsg, new()
        {
            var answer = await service.HandleAsync(session, new TReq().GetMessageId(), new TReq { protobuf = JsonFormatter.Default.Format(request) });
            return (answer!.errorCode, answer.protobuf);
        }

        var known = new SessionState();
        var login = await Call<Wire.Login_Req, Wire.Login_Res>(known, new Login_Req { Pid = "known" });
        Assert.Equal(0, login.Error);
        // A ghost far larger than the free pages: the write fails as on a full disk.
        string ghost = new Emberlap.Protocol.Online.ReplaySave(Enumerable.Range(0, 50_000).Select(i => new System.Numerics.Vector3(i, i, i))).ToJson();
        var replay = await Call<Wire.ReplaySave_Req, Wire.ReplaySave_Res>(known, new ReplaySave_Req { RecordId = record, TrackId = 1, CarId = 1, ReplaySaveJson = ghost });
        Assert.Equal(((int)ErrorCode.BASE_ERROR_SYSTEM, "{ }"), replay);
        Assert.Equal(0, (await Call<Wire.Login_Req, Wire.Login_Res>(new SessionState(), new Login_Req { Pid = "known" })).Error);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("the store failed, answering with an error"));
    }

    [TinyDiskFact]
    public async Task A_store_on_a_disk_that_fills_up_answers_with_an_error_code_and_serves_on()
    {
        using var disk = TinyDisk.Mount(4096);
        var log = new Emberlap.Logging.MemoryLog();
        await using var store = new SqliteRecordStore(Path.Combine(disk.Path, "records.db"));
        var service = new ProtocolService(store, log);
        var session = new SessionState();
        async Task<Wire.Login_Res> Login(SessionState who, string pid) =>
            (Wire.Login_Res)(await service.HandleAsync(who, Wire.Login_Req.msgid_, new Wire.Login_Req { protobuf = JsonFormatter.Default.Format(new Login_Req { Pid = pid }) }))!;
        Assert.Equal(0, (await Login(session, "known")).errorCode);
        async Task<Wire.SetTrackRecord_Res> Lap(long micro) => (Wire.SetTrackRecord_Res)(await service.HandleAsync(session, Wire.SetTrackRecord_Req.msgid_,
            new Wire.SetTrackRecord_Req { protobuf = JsonFormatter.Default.Format(new SetTrackRecord_Req { TrackIndex = 2, CarIndex = 1, LapTime = micro }) }))!;
        Assert.Equal(0, (await Lap(80_000_000)).errorCode);
        disk.Fill();
        string ghost = new Emberlap.Protocol.Online.ReplaySave(Enumerable.Range(0, 40_000).Select(i => new System.Numerics.Vector3(i, i, i))).ToJson();
        var lap = await Lap(70_000_000);
        var save = (Wire.ReplaySave_Res)(await service.HandleAsync(session, Wire.ReplaySave_Req.msgid_,
            new Wire.ReplaySave_Req { protobuf = JsonFormatter.Default.Format(new ReplaySave_Req { RecordId = 1, TrackId = 2, CarId = 1, ReplaySaveJson = ghost }) }))!;
        // Every request is answered: the lap and the replay either stored or refused with the store's error code.
        Assert.True(lap.errorCode is 0 or (int)ErrorCode.BASE_ERROR_SYSTEM);
        Assert.Equal((int)ErrorCode.BASE_ERROR_SYSTEM, save.errorCode);
        var again = await Login(new SessionState(), "known");
        Assert.Equal((0, JsonFormatter.Default.Format(new Login_Res { UserBasic = new UserData { Uid = 1 } })), (again.errorCode, again.protobuf));
    }

    [Theory]
    [InlineData("postgres://kim:p%40ss@db.example:6543/emberlap?sslmode=require", "db.example", 6543, "kim", "p@ss", "emberlap")]
    [InlineData("postgresql://postgres@/records?host=/run/postgresql", "/run/postgresql", 5432, "postgres", null, "records")]
    [InlineData("Host=/tmp/pg;Username=postgres;Database=d", "/tmp/pg", 5432, "postgres", null, "d")]
    [InlineData("postgres://kim:secret@db:99999/x", null, 0, null, null, null)]
    [InlineData("postgres://kim:secret@db/x?colour=red", null, 0, null, null, null)]
    [InlineData("/var/lib/records.db", null, 0, null, null, null)]
    public void Database_addresses_are_read_and_a_refusal_never_repeats_the_password(string text, string? host, int port, string? user, string? password, string? database)
    {
        var (options, error) = Emberlap.Server.ServerOptions.Parse(["--database", text]);
        if (host == null)
        {
            Assert.Null(options);
            Assert.DoesNotContain("secret", error);
            return;
        }
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(DatabaseUrl.ToConnectionString(options!.Database!));
        Assert.Equal((host, port, user, password, database), (builder.Host, builder.Port, builder.Username, builder.Password, builder.Database));
        Assert.Equal(text, Emberlap.Server.ServerOptions.Parse([], name => name == "EMBERLAP_SERVER_DATABASE" ? text : null).Options!.Database);
    }

    [Fact]
    public void A_database_password_can_stay_off_the_command_line_and_one_on_it_is_flagged()
    {
        var file = Path.Combine(_folder, "database-url");
        Directory.CreateDirectory(_folder);
        System.IO.File.WriteAllText(file, "postgres://kim:secret@db/x\n# the rest is not read\n");

        var fromFile = Emberlap.Server.ServerOptions.Parse(["--database-file", file]).Options!;
        Assert.Equal(("postgres://kim:secret@db/x", false), (fromFile.Database, fromFile.DatabasePasswordOnCommandLine));
        Assert.True(Emberlap.Server.ServerOptions.Parse(["--database", "postgres://kim:secret@db/x"]).Options!.DatabasePasswordOnCommandLine);
        // Without a password here, Npgsql takes it from PGPASSWORD or ~/.pgpass.
        Assert.False(Emberlap.Server.ServerOptions.Parse(["--database", "postgres://kim@db/x"]).Options!.DatabasePasswordOnCommandLine);
        var (none, error) = Emberlap.Server.ServerOptions.Parse(["--database-file", file + ".missing"]);
        Assert.Null(none);
        Assert.StartsWith("--database-file: " + file + ".missing cannot be read", error);
    }
}

using System.Text.Json.Nodes;
using Emberlap.Game;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Verification;
using Google.Protobuf;
using QZRTPACKET;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.EndToEnd.Tests;

/// <summary>A real lap from the game to a reference server that verifies new records with the game's own
/// <c>emberlap verify</c>: the lap the game sends is ranked, edited ones are kept unverified.</summary>
public class VerifiedRecordTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private const int Track = 1;

    /// <summary>The messages a finished autopilot race queues for a game server that cannot be reached, and
    /// the replay it holds for the record the server is to confirm.</summary>
    private static (List<IDarMsg> Queued, string PendingReplay) RaceQueuedForServer()
    {
        using var refused = new RefusedPort();
        var services = PlatformServices.InMemory();
        services.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, "127.0.0.1");
        services.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, refused.Port.ToString());
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = Track, Car = 0, Runs = 1, Headless = true, Output = TextWriter.Null };
        using var scene = GameBootstrap.CreateMainScene(services, Assets, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>()!;
        pilot.QuitWhenDone = false;
        for (int i = 0; i < AutopilotRun.MAX_FRAMES && !pilot.IsDone; i++) host.Tick(AutopilotRun.FRAME);
        Assert.True(pilot.Reports[0].Finished);
        var manager = scene.FindObjectOfType<ConnectorManager>(includeInactive: true)!;
        return (manager.sendingQueue.ToList(), manager.replaySavejson);
    }

    private static string Edited(string runFile, Action<JsonNode> edit)
    {
        var json = JsonNode.Parse(runFile)!;
        edit(json);
        return json.ToJsonString();
    }

    [Fact]
    [Trait("Speed", "Slow")]
    public void The_reference_server_ranks_the_games_verified_lap_and_keeps_edited_ones_unverified()
    {
        var (queued, replay) = RaceQueuedForServer();
        // The run file goes just before its lap record, and names the same lap.
        int runAt = queued.FindIndex(m => m.GetMessageId() == Wire.SetTrackRun_Req.msgid_);
        Assert.True(runAt >= 0, "no run file was queued");
        Assert.Equal(Wire.SetTrackRecord_Req.msgid_, queued[runAt + 1].GetMessageId());
        var run = JsonParser.Default.Parse<SetTrackRun_Req>(queued[runAt].protobuf);
        var record = JsonParser.Default.Parse<SetTrackRecord_Req>(queued[runAt + 1].protobuf);
        Assert.Equal((record.TrackIndex, record.CarIndex, record.LapTime), (run.TrackIndex, run.CarIndex, run.LapTime));

        var log = new MemoryLog();
        var verifier = new WorkerLapVerifier(new VerifierCommand("dotnet", [Path.Combine(AppContext.BaseDirectory, "emberlap.dll")]), 2);
        using var server = new ServerFixture(verifier: verifier, settings: new VerificationSettings { Parallel = 2, Timeout = TimeSpan.FromSeconds(120), AnswerWait = TimeSpan.FromSeconds(180), Sweep = TimeSpan.FromMilliseconds(50) }, log: log);

        float lap = JsonNode.Parse(run.RunFile)!["lapTime"]!.GetValue<float>();
        TestGhostFiles.UseCatalogue();
        float faster = lap - 0.05f;
        long fasterMicro = ConnectorManager.MakeSetTrackRecordReq(Track, 0, faster, 0).LapTime;
        var cheats = new (string Pid, string File, long Micro, string Why)[]
        {
            // A lap a hair faster, the file edited to match as an editor would: only driving it again tells.
            ("edited-lap", TestGhostFiles.WithLapTime(GhostFile.Parse(run.RunFile, "sent"), faster), fasterMicro, "the input drives a lap of"),
            ("moved-pose", Edited(run.RunFile, json =>
            {
                var positions = json["ghost"]!["recordPositionList"]!.AsArray();
                var middle = positions[positions.Count / 2]!;
                middle["x"] = middle["x"]!.GetValue<float>() + 1.5f;
            }), record.LapTime, "is not where the car was"),
            ("claims-faster", run.RunFile, fasterMicro, "the record claims " + fasterMicro + " us"),
            // The same frames with every touch let go: a timeline that never finishes the lap.
            ("never-steers", Edited(run.RunFile, json => json["input"] = string.Join('\n', json["input"]!.GetValue<string>().Split('\n')
                .Select(line => line.Split(' ') is { Length: 5 } f ? string.Join(' ', f[..4]) + " -" : line))), record.LapTime, "does not finish the lap"),
            ("garbage", "\u0001 not a run file", record.LapTime, "rejected: "),
        };
        foreach (var (pid, file, micro, why) in cheats)
        {
            using var cheat = server.Connect();
            WireCalls.Login(cheat, pid);
            var answer = WireCalls.Record(cheat, Track, 0, micro, file);
            Assert.Equal((0L, false), (answer.CurrentRank, answer.NewRecord));
            var kept = server.Store.UnverifiedLaps(Track);
            Assert.Contains(why, kept[^1].Reason);
        }

        using var player = server.Connect();
        long uid = WireCalls.Login(player, "honest");
        var ranked = WireCalls.Record(player, Track, 0, record.LapTime, run.RunFile);
        Assert.Equal((1L, true), (ranked.CurrentRank, ranked.NewRecord));
        // Its replay, as the game holds it for the record, is taken; the same moved a little is not.
        Assert.NotEqual("", replay);
        string moved = Edited(replay, json => json["recordPositionList"]![3]!["y"] = json["recordPositionList"]![3]!["y"]!.GetValue<float>() + 0.5f);
        foreach (var (json, error) in new[] { (moved, (int)Emberlap.Protocol.Online.Framing.ErrorCode.BASE_ERROR_INVALID_PARAM), (replay, 0) })
            Assert.Equal(error, player.Call<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = ranked.RecordId, TrackId = Track, ReplaySaveJson = json }).Error);
        Assert.Single(server.Store.TrackReplays(Track, 10));
        Assert.Equal(1, server.Store.SubmitLap(uid, Track, 0, long.MaxValue, 0).CurrentRank);
        Assert.Equal(cheats.Length, server.Store.UnverifiedLaps(Track).Count);
        Assert.Single(log.Messages(LogLevel.Info), l => l.Contains(" verified in "));
        Assert.Equal(cheats.Length, log.Messages(LogLevel.Info).Count(l => l.Contains(" unverified in ")));
    }
}

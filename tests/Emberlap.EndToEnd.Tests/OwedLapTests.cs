using Emberlap.Game.Online;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.Outcome;
using Emberlap.Logging;
using Emberlap.Platform.Services;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.EndToEnd.Tests;

/// <summary>A lap a run owes the game server stays owed until the server has answered it, across starts.</summary>
public class OwedLapTests
{
    [Fact]
    public async Task A_lap_the_server_never_answered_goes_at_the_next_start_and_is_struck_off_by_its_answer()
    {
        var log = new MemoryLog();
        var services = PlatformServices.InMemory(log);
        var finished = new RunResult(2, 1, RunKind.Single, true, 31.25f, 100f, 100f, 0, 0, Array.Empty<System.Numerics.Vector3>())
        {
            Settlement = new RunSettlement(RunOutcome.None, 0, new GhostFile { Track = 2, Car = 1, LapTime = 31.25f, TrackKey = "fixture" }),
        };

        // The game server is out of reach when the run ends: the lap and its run file wait, and the game ends so.
        using (var refused = new RefusedPort())
        {
            var first = new OnlineScene(host: "127.0.0.1", port: refused.Port, services: services);
            first.Host.Tick(1f / 60f);
            first.Manager.RunSettled(finished);
            Assert.Equal([Wire.SetTrackRun_Req.msgid_, Wire.SetTrackRecord_Req.msgid_], first.Manager.sendingQueue.Select(m => m.GetMessageId()));
            first.Scene.Shutdown();
        }
        var owed = new OwedUploads(services.Settings, services.Log);
        var slot = Assert.Single(owed.Owing());
        Assert.Equal(UploadParts.Lap, owed.Parts(slot));

        // The next start sends it to the server, which is there now; its answer strikes it off.
        using var server = new ServerFixture();
        var next = new OnlineScene(host: "127.0.0.1", port: server.Port, playerId: "returning", services: services);
        try
        {
            next.TickUntil(() => owed.Owing().Count == 0, "the lap's answer");
            Assert.True(log.Contains("uploads: run 0 on track 2 still owes Lap; sending them again"));
            Assert.Equal(ConnectorManager.LapMicroseconds(31.25f), await server.RecordStore.BestLapAsync(next.Manager.Uid, 2));
        }
        finally
        {
            next.Manager.Disconnect();
        }
    }
}

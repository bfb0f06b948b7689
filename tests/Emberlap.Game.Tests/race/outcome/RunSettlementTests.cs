/*
 * Follows a run's settlement from the moment the race ends it to those who read it. The first test
 * plays two runs in a full scene and compares coins, records and the kept ghost file at the
 * RunEnded event with what the result screen shows later. The second hands finished runs straight
 * to the online manager and inspects the messages it queues, in order.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.State;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Tests.Race.Outcome;

/// <summary>A run is settled once, by the race, as it ends; the screens and the online calls only read it.</summary>
public class RunSettlementTests
{
    [Fact]
    public void A_run_is_settled_and_kept_as_it_ends_and_the_result_screen_shows_it_without_paying_again()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var track = DB.kTrackInfoList[0];
        // A lap takes longer than one second, so no mission time is beaten and the finish alone
        // earns a star: 50 + 100 + 500 + 1000 = 1650.
        track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;
        var progress = w.Race.Progress;
        int before = w.Coins;
        var ended = new List<(RunResult Run, int Coins, TrackRecords Records, bool Ghost)>();
        // What the progress holds when the race announces the run: before any screen has seen it.
        w.Race.RunEnded += run => ended.Add((run, w.Coins, progress.Records(track), BestGhostStore.For(w.World.Services).Load(track) != null));

        w.TapPlay();
        w.WaitForResult();
        var (first, coinsAtEnd, records, ghostKept) = Assert.Single(ended);
        Assert.True(first.Finished);
        var settled = first.Settlement;
        Assert.Equal([50, 100, 500, 1000], settled.Outcome.Lines());
        Assert.Equal((before, before + 1650, 1650), (settled.CoinsBefore, coinsAtEnd, settled.Paid));
        // The records keep the car as its index plus one.
        Assert.Equal((first.LapTime, 1, w.Race.kSelectCar + 1), (records.BestTime, records.Stars, records.BestCarIndex));
        Assert.True(ghostKept, "the new best's ghost file was not kept with its records");
        Assert.Equal(first.Splits, progress.BestSplits(track));

        // The result screen shows the settlement and pays nothing of its own, nor when reopened.
        w.TickSeconds(5f);
        Assert.Equal(before + 1650, w.Coins);
        Assert.Equal([50, 100, 500, 1000], w.Result.mRewardList);
        Assert.Equal("+1650", w.Result.mTotalReward!.Text);
        w.Result.ToDisplay();
        Assert.Equal(before + 1650, w.Coins);

        // The same lap again is no new best: the finish and the drive only, the records as they were.
        w.Tap("InGamePannel/Play/BG");
        // The second run has to be in play before its result is waited for.
        w.TickUntil(() => w.Race.kIsPlay, 400);
        w.WaitForResult();
        var second = ended[1].Run.Settlement;
        // The second lap must repeat the first exactly: a faster one would be a new best, and the
        // 150 coins and unchanged records below would no longer hold.
        Assert.Equal(first.LapTime, ended[1].Run.LapTime);
        Assert.False(second.NewBest);
        Assert.Equal([50, 100], second.Outcome.Lines());
        Assert.Equal(before + 1650 + 150, w.Coins);
        Assert.Equal(records, progress.Records(track));
    }

    [Fact]
    public void The_run_file_a_game_server_gets_is_the_one_the_settlement_carries_and_goes_just_before_its_lap()
    {
        // Nothing accepts a connection on this port, so the messages stay in sendingQueue for the
        // test to read.
        using var refused = new RefusedPort();
        var world = new OnlineScene(host: "127.0.0.1", port: refused.Port);
        var manager = world.Manager;
        Assert.True(manager.VerifiesRuns);
        var file = new GhostFile { Track = 1, Car = 2, LapTime = 30.5f, TrackKey = "fixture" };
        var finished = new RunResult(1, 2, RunKind.Single, true, 30.5f, 100f, 100f, 0, 0, Array.Empty<System.Numerics.Vector3>())
        {
            Settlement = new RunSettlement(RunOutcome.None, 0, file),
        };

        // The finish queues its run file and then its lap, the replay queues nothing, and the fall
        // queues a lap record without a file: three messages from three calls.
        manager.RunSettled(finished);
        manager.RunSettled(finished with { Kind = RunKind.Replay, Settlement = RunSettlement.None });
        manager.RunSettled(finished with { Finished = false, LapTime = float.PositiveInfinity, Settlement = RunSettlement.None });

        var queued = manager.sendingQueue.ToList();
        Assert.Equal([Wire.SetTrackRun_Req.msgid_, Wire.SetTrackRecord_Req.msgid_, Wire.SetTrackRecord_Req.msgid_], queued.Select(m => m.GetMessageId()));
        // The run file travels as JSON text inside the message's own JSON, so its quotes are
        // escaped and have to be restored before the search.
        Assert.Contains("\"lapTime\":30.5", queued[0].protobuf.Replace("\\\"", "\""));
        // A fall has an infinite lap, which goes out as the largest long value.
        Assert.Contains("9223372036854775807", queued[2].protobuf);
    }
}

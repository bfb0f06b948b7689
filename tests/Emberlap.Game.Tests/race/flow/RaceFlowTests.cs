/*
 * Covers a race from the start of a run to its fall or finish, then its replay, the ghost cars of
 * online play, the stored track selection and the coin balance. RaceWorld builds a small fixture
 * course and advances 0.01 s per tick, so the tick counts stand for exact delays. StartRun begins
 * a run, TickUntil waits for a state, and the tests then read the race's flags, clocks and
 * recorded lists. Ghost records go in as JSON and come out as cars in HierarchyMember.
 */
using System.Numerics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Tests.Race.Flow;

public class RaceFlowTests
{
    [Fact]
    public void A_car_driven_off_the_road_falls_and_the_run_ends_exactly_one_and_a_half_seconds_later()
    {
        using var w = new RaceWorld(FixtureCourse.DeadEnd());
        w.StartRun();
        int ended = 0;
        w.Race.RunEnded += _ => ended++;
        w.TickUntil(() => w.Car.kIsFallen);
        float fallClock = w.Race.kPlayTimeLab;
        Assert.Equal(fallClock, w.Race.currentRecordFallenTime);
        // Infinity stands for "no lap": a fall never sets a lap time.
        Assert.True(float.IsPositiveInfinity(w.Race.kTimeLab));
        Assert.False(w.Car.GetComponent<Emberlap.Platform.Physics.Rigidbody>()!.IsKinematic);

        // 149 ticks are 1.49 s, still inside the delay, and the next one completes 1.50 s. The run
        // clock must stay at the fall time meanwhile.
        w.Tick(149);
        Assert.True(w.Race.kIsPlay);
        Assert.Equal(0, ended);
        Assert.Equal(fallClock, w.Race.kPlayTimeLab);
        w.Tick();
        Assert.False(w.Race.kIsPlay);
        Assert.Equal(1, ended);
        Assert.True(float.IsPositiveInfinity(w.Race.kTimeLab));
        Assert.True(w.Race.kIsEnableResult);
        Assert.False(w.Race.kIsFinishResult);
        // Everything is back at the start for the next run.
        Assert.False(w.Car.kIsFallen);
        Assert.Equal(new Vector3(0, 2, 0), w.Car.Transform.Position);
        Assert.Equal(0, w.Race.kPlayTimeLab);
    }

    [Fact]
    public void A_finish_fixes_the_lap_time_freezes_the_run_clock_for_three_seconds_and_opens_the_next_track()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 2));
        w.StartRun();
        float drivenAtEnd = -1, totalAtEnd = -1;
        // The lengths are taken inside the event because the race clears its track size when the
        // run ends, as the last assertion shows. The starting -1 cannot pass for a result.
        w.Race.RunEnded += run => { drivenAtEnd = run.DrivenLength; totalAtEnd = run.CourseLength; };
        w.TickUntil(() => w.Car.kIsFinish);
        float lap = w.Race.kTimeLab;
        Assert.Equal(w.Race.kPlayTimeLab, lap);
        Assert.True(lap > 1f && float.IsFinite(lap));
        Assert.True(w.Race.kIsFinishResult);
        var open = DB.kTrackInfoList[0].openTrack!;
        Assert.Equal(1, w.Services.SecureSettings.GetInt(open));

        // 299 ticks are 2.99 s; the 300th completes the three seconds.
        w.Tick(299);
        Assert.True(w.Race.kIsPlay);
        Assert.Equal(lap, w.Race.kPlayTimeLab);
        w.Tick();
        Assert.False(w.Race.kIsPlay);
        Assert.Equal(lap, w.Race.kTimeLab);
        // Start, two long pieces: every piece before the finish was counted.
        Assert.Equal(3.5f * 3, totalAtEnd);
        Assert.Equal(totalAtEnd, drivenAtEnd);
        Assert.Equal(0, w.Race.kCurrentTrackSize);
    }

    [Fact]
    public void PlayStart_on_every_frame_of_the_countdowns_last_second_drives_the_same_run_as_one_call()
    {
        // Each call builds its own world, so the two drives share no state and can be compared
        // exactly. A repeated PlayStart that reset the car or its clock would leave it at another
        // position.
        Vector3 Drive(bool everyFrame)
        {
            using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
            w.StartRun();
            for (int i = 0; i < 100; i++)
            {
                if (everyFrame) w.Race.PlayStart();
                w.Tick();
            }
            w.Tick(50);
            Assert.True(w.Race.kIsPlay);
            return w.Car.Transform.Position;
        }

        var once = Drive(everyFrame: false);
        var repeated = Drive(everyFrame: true);
        // Guards against two equal positions that only mean the car never moved.
        Assert.True(once.Z > 10f);
        Assert.Equal(once, repeated);
    }

    [Fact]
    public void The_recorder_keeps_one_sample_per_step_and_the_replay_poses_the_car_from_it_until_the_samples_run_out()
    {
        using var w = new RaceWorld(FixtureCourse.DeadEnd(60f));
        w.StartRun();
        w.Hold(1);
        w.Tick(30);
        w.Hold(0);
        w.TickUntil(() => !w.Race.kIsPlay);
        var race = w.Race;
        int count = race.mRecordPositionList.Count;
        Assert.True(count > 100);
        // The lists are read by one common index, so a list that missed a step would pair a
        // position with another step's rotation or input.
        Assert.All(new[] { race.mRecordRotationList.Count, race.mRecordCarModelRotationList.Count, race.mRecordCameraPositionList.Count,
            race.mRecordCameraRotationList.Count, race.mRecordSkidList.Count, race.mRecordVelocityList.Count, race.mHandleInputList.Count },
            n => Assert.Equal(count, n));
        // Sample 5 falls within the 30 ticks for which the input was held.
        Assert.True(race.mHandleInputList[5]);
        Assert.True(race.IsRecordEnble());

        race.RecordStart();
        w.Tick(50);
        Assert.True(race.kIsRecord);
        float t = race.mCurrentRecordTime;
        // Samples are 0.01 s apart, so the replay time gives the index: 0.255 s falls on sample
        // 25. The 0.6 units of tolerance leave room for a pose between samples.
        int b = (int)(t / 0.01f);
        Assert.True(Vector3.Distance(race.mRecordPositionList[b], w.Car.Transform.Position) < 0.6f);

        // The run fell: the replay holds at the fall, with the fall time shown, until it is stopped.
        w.TickUntil(() => w.Car.kIsFallen);
        Assert.Equal(race.currentRecordFallenTime, race.kPlayTimeLab);
        w.Tick(500);
        Assert.True(race.kIsRecord);
        race.RecordStop();
        Assert.False(race.kIsRecord);
        Assert.True(race.kIsRecordResult);
    }

    [Fact]
    public void A_replay_is_refused_once_the_car_changed_after_the_run()
    {
        using var w = new RaceWorld(FixtureCourse.DeadEnd());
        w.StartRun();
        w.TickUntil(() => !w.Race.kIsPlay);
        Assert.True(w.Race.IsRecordEnble());
        w.Race.SetSelectCar(1);
        Assert.False(w.Race.IsRecordEnble());
        // The request is made all the same, and 200 ticks (2 s) pass to show that no replay starts
        // late.
        w.Race.ReadyToRecord();
        w.Tick(200);
        Assert.False(w.Race.kIsRecord);
    }

    [Fact]
    public async Task Ghost_deliveries_posted_from_other_threads_are_applied_one_second_apart_in_arrival_order()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.TickUntil(() => w.Race.kIsInitialTrack);
        w.Race.IsOnlinePlay = true;
        // Makes a record of two positions 5 units apart; the first z tells the deliveries apart
        // afterwards.
        string Ghost(float z) => "{\"recordPositionList\":[{\"x\":0,\"y\":0,\"z\":" + z + "},{\"x\":0,\"y\":0,\"z\":" + (z + 5) + "}]}";
        var race = w.Race;
        await Task.Run(() => race.AddGhostDatas([Ghost(1), Ghost(2), Ghost(3)]));
        await Task.Run(() => race.AddGhostDatas([Ghost(9)]));
        // The code after an await can continue on another thread, so the scene is made current
        // again before the static lookup.
        w.Scene.MakeCurrent();

        var ghosts = HierarchyMember.Existing!.ghostCars;
        w.TickUntil(() => ghosts.Count == 3);
        Assert.True(w.Race.IsGhostCarSettingComplete);
        // 99 ticks after the first delivery its three ghosts are still there. Two more pass the
        // one second mark, and the second delivery replaces them with its single ghost instead of
        // adding to them.
        w.Tick(99);
        Assert.Equal(3, ghosts.Count);
        w.Tick(2);
        Assert.Single(ghosts);
        Assert.Equal(9f, ghosts[0].mGhostRecordPositionList[0].Z);
        w.Tick();
        Assert.Single(w.Scene.FindGameObjectsWithTag("Enemy"));
        // Two log entries for four ghosts: one per delivery.
        Assert.Equal(2, w.Log.Count("GET COMMAND POSTBOX ChangeGhostcar"));
    }

    [Fact]
    public void A_ghost_arrives_at_its_last_position_and_counts_only_when_it_drove_the_course_and_a_bad_record_is_skipped()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.TickUntil(() => w.Race.kIsInitialTrack);
        w.Race.IsOnlinePlay = true;
        // Along the course from its start past its finish, 15 units every 0.2 s.
        var driven = new ReplaySave(Enumerable.Range(0, 11).Select(i => new Vector3(0, 0, -10 + 15 * i))).ToJson();
        // Three records go in: a full drive from z -10 to 140, a single position, and text that
        // does not parse. The last is logged and dropped without costing the other two.
        w.Race.SetGhostCar([driven, "{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}", "not json"]);
        var ghosts = HierarchyMember.Existing!.ghostCars;
        Assert.Equal(2, ghosts.Count);
        w.Tick();
        // One position is there at once, but a run that never drove the course passes no one.
        Assert.False(ghosts[1].IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), ghosts[1].Transform.Position);
        Assert.Equal(0, w.Race.kCurrentPosition);
        // The one that drove it counts when it arrives (the online race's test sees it take the first place).
        Assert.Equal([true, false], ghosts.Select(g => g.Counts));
        Assert.True(w.Log.Contains("GHOST DATA SKIPPED"));
    }

    [Fact]
    public void A_stored_selection_outside_the_catalogue_falls_back_to_the_first_entry()
    {
        // The bad value is stored before the race starts, since the selection is read during
        // startup.
        using var w = new RaceWorld(FixtureCourse.Straight(), beforeStart: s => s.SecureSettings.SetInt("SelectTrack", 999));
        w.TickUntil(() => w.Race.kIsInitialTrack);
        Assert.Equal(0, w.Race.kSelectTrack);
        Assert.True(w.Log.Contains("SelectTrack 999"));
    }

    [Theory]
    [InlineData(100, -30, 70)]
    [InlineData(100, -250, 0)]
    [InlineData(0, 5, 5)]
    public void Coins_are_added_with_a_floor_of_zero(int balance, int add, int expected)
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.Services.SecureSettings.SetInt(StrDef.MY_COIN, balance);
        w.Scene.MakeCurrent();
        // For 100 and -250 the sum is -150, which is stored as 0.
        StagePlayManager.SetAddMoney(add);
        Assert.Equal(expected, w.Services.SecureSettings.GetInt(StrDef.MY_COIN));
    }
}

using System.Numerics;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Tests.Race.Replay;

/// <summary>The replay viewer over the replay of the last run: speeds, pause, scrubbing, steps, the camera from above, keys.</summary>
public class ReplayViewerTests
{
    /// <summary>A world that has driven one run on a straight, with a short tap to one side on the way.</summary>
    private static ScreenWorld Driven()
    {
        var w = new ScreenWorld(FixtureCourse.Straight(longPieces: 3));
        w.TapTitle();
        w.TapPlay();
        int frame = 0;
        w.TickUntil(() =>
        {
            w.World.Hold(frame++ is >= 60 and < 63 ? -1 : 0);
            return w.Race.kIsEnableResult && !w.Race.kIsPlay;
        });
        w.World.Hold(0);
        Assert.True(w.Race.kLastRun!.Value.Finished);
        return w;
    }

    /// <summary>Starts the replay, lets <paramref name="atStart"/> act on it, and ticks it to its end: its frames and the car's last pose.</summary>
    private static (int Frames, Vector3 Position, Quaternion Rotation) Replay(ScreenWorld w, Action<StagePlayManager>? atStart = null)
    {
        w.Race.ReadyToRecord();
        w.TickUntil(() => w.Race.kIsRecord, 400);
        atStart?.Invoke(w.Race);
        int frames = 0;
        Vector3 position = default;
        Quaternion rotation = default;
        while (w.Race.kIsRecord && frames < 100_000)
        {
            position = w.Race.mPlayer!.Transform.Position;
            rotation = w.Race.mPlayer.Transform.Rotation;
            w.Tick();
            frames++;
        }
        return (frames, position, rotation);
    }

    [Fact]
    public void A_quarter_speed_replay_takes_four_times_the_frames_and_ends_on_the_same_pose()
    {
        using var w = Driven();
        var normal = Replay(w);
        var quarter = Replay(w, race => race.ReplaySetSpeed(0.25f));
        var twice = Replay(w, race => race.ReplaySetSpeed(2f));

        Assert.True(Math.Abs(quarter.Frames / (double)normal.Frames - 4) < 0.02, $"{quarter.Frames} frames at 0.25x, {normal.Frames} at 1x");
        Assert.True(Math.Abs(twice.Frames / (double)normal.Frames - 0.5) < 0.01, $"{twice.Frames} frames at 2x, {normal.Frames} at 1x");
        // The finish glides in per frame; four times the frames at a quarter of the step land within a hair.
        Assert.True(Vector3.Distance(normal.Position, quarter.Position) < 0.05f, $"{normal.Position} vs {quarter.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(normal.Rotation, quarter.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Pause_holds_the_pose_steps_move_one_recorded_step_and_scrubbing_to_half_shows_the_half_way_pose()
    {
        using var w = Driven();
        var race = w.Race;
        var recorded = race.mRecordPositionList.ToArray();
        race.ReadyToRecord();
        w.TickUntil(() => race.kIsRecord, 400);
        w.Tick(30);

        w.PressKey(Key.Space);
        Assert.True(race.kReplayPaused);
        var held = race.mPlayer!.Transform.Position;
        float clock = race.mCurrentRecordTime;
        w.Tick(120);
        Assert.Equal(held, race.mPlayer.Transform.Position);
        Assert.Equal(clock, race.mCurrentRecordTime);

        race.ReplayScrub(0.5f);
        w.Tick();
        float half = (recorded.Length - 1) * race.fixedUpdateTime * 0.5f;
        Assert.Equal(half, race.mCurrentRecordTime, 4);
        Assert.True(Vector3.Distance(PoseAt(recorded, half, race.fixedUpdateTime), race.mPlayer.Transform.Position) < 1e-3f);
        Assert.Equal(0.5f, race.ReplayFraction, 3);

        w.PressKey(Key.Right);
        Assert.Equal(half + race.fixedUpdateTime, race.mCurrentRecordTime, 4);
        w.PressKey(Key.Left);
        w.PressKey(Key.Left);
        Assert.Equal(half - race.fixedUpdateTime, race.mCurrentRecordTime, 4);

        // The camera from above stands over the car and looks down; Tab switches back.
        w.PressKey(Key.Tab);
        Assert.True(race.kReplayTopCamera);
        var camera = race.mPlayerCamera!.Transform;
        Assert.Equal(race.mPlayer.Transform.Position.X, camera.Position.X, 3);
        Assert.True(camera.Position.Y > race.mPlayer.Transform.Position.Y + 20f);
        Assert.True(Vector3.Transform(Vector3.UnitZ, camera.Rotation).Y < -0.99f);

        w.PressKey(Key.Up);
        Assert.Equal(2f, race.kReplaySpeed);
        w.PressKey(Key.Down);
        w.PressKey(Key.Down);
        Assert.Equal(0.5f, race.kReplaySpeed);

        // Escape still stops the replay.
        w.PressKey(Key.Escape);
        Assert.False(race.kIsRecord);
    }

    [Fact]
    public void The_bar_s_buttons_and_its_scrub_bar_answer_touches()
    {
        using var w = Driven();
        var race = w.Race;
        race.ReadyToRecord();
        w.TickUntil(() => race.kIsRecord, 400);
        w.Tick(5);
        Assert.True(w.Find("InGamePannel/ReplayViewer").ActiveInHierarchy);

        w.Tap("InGamePannel/ReplayViewer/Buttons/Speed0");
        Assert.Equal(0.25f, race.kReplaySpeed);
        w.Tap("InGamePannel/ReplayViewer/Buttons/Pause");
        Assert.True(race.kReplayPaused);
        w.Tap("InGamePannel/ReplayViewer/Buttons/Camera");
        Assert.True(race.kReplayTopCamera);

        // The middle of the scrub bar is half the run.
        w.Tap("InGamePannel/ReplayViewer/Scrub");
        Assert.Equal(0.5f, race.ReplayFraction, 2);
    }

    [Fact]
    public void Scrubbing_back_and_forth_keeps_the_progress_and_the_splits_of_the_run_at_that_moment()
    {
        using var w = Driven();
        var race = w.Race;
        var run = race.kLastRun!.Value;
        race.ReadyToRecord();
        w.TickUntil(() => race.kIsRecord, 400);
        race.ReplayTogglePause();

        race.ReplayScrub(0.95f);
        w.Tick();
        float late = race.kCurrentTrackSize;
        int lateSplits = race.SplitCount;
        race.ReplayScrub(0.05f);
        w.Tick();
        Assert.True(race.kCurrentTrackSize < late);
        Assert.Equal(run.Splits.Count(t => t <= race.mCurrentRecordTime), race.SplitCount);
        Assert.True(race.SplitCount < lateSplits);

        // Played on from there, the replay passes the next boundaries once each and ends as it should.
        race.ReplayTogglePause();
        w.TickUntil(() => !race.kIsRecord, 5000);
        Assert.Equal(run.CourseLength, w.Race.kLastRun!.Value.DrivenLength, 3);
    }

    [Fact]
    public void A_replay_s_keys_are_its_own_and_stopped_it_leaves_the_live_run_s_results()
    {
        using var w = Driven();
        // A second run, raced against the first's splits, so the results graph its deltas.
        w.TapPlay();
        w.TickUntil(() => w.Race.kIsEnableResult && !w.Race.kIsPlay);
        w.TickSeconds(5f);
        var graph = w.Find("ResultPannel").GetComponent<Emberlap.Game.Screens.Splits.SplitGraph>()!;
        string Texts() => string.Join(" | ", w.Result.mMyTimeLab!.Text, w.Result.mDriveReward!.Text, w.Result.mFinishReward!.Text,
            w.InGame.mTimeLabel!.Text, graph.PiecesLabel);
        var live = Texts();
        var splits = w.Race.kLastRun!.Value.Splits.ToArray();
        Assert.True(graph.IsShown && splits.Length > 1, live);

        w.Race.ReadyToRecord();
        w.TickUntil(() => w.Race.kIsRecord, 400);
        w.TickSeconds(0.5f);
        // Up then Space: faster, then paused, not a focus moved to a button and pressed.
        w.PressKey(Key.Up);
        w.PressKey(Key.Space);
        Assert.True(w.Race.kIsRecord, "the replay ended");
        Assert.Equal((2f, true), (w.Race.kReplaySpeed, w.Race.kReplayPaused));
        Assert.Null(w.Scene.FindObjectOfType<MenuKeys>()!.Focused);
        w.PressKey(Key.Space);
        w.TickSeconds(0.5f);
        w.PressKey(Key.Escape);
        w.TickUntil(() => !w.Race.kIsRecord && w.Ui.mPanelState == UI2DManager.PanelState.Result, 600);
        w.TickSeconds(5f);

        Assert.Equal(live, Texts());
        Assert.Equal(splits, w.Race.kLastRun!.Value.Splits.ToArray());
    }

    private static Vector3 PoseAt(Vector3[] positions, float t, float step)
    {
        int b = (int)(t / step);
        float f = (t - step * b) / step;
        return Vector3.Lerp(positions[b], positions[b + 1], f);
    }
}

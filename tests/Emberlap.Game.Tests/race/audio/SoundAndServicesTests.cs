/*
 * Covers the race's sound, the score conversion, the detection of a manipulated game speed and the
 * embedded leaderboard. The sound tests tick a RaceWorld on a straight course and read
 * SoundManager.instance, which exists once the world has ticked. The detector tests step a wall
 * clock and a frame clock by hand, so that their ratio is exact and no real time passes; one of
 * them places the detector in a race world to see the player marked.
 */
using Emberlap.Game.Online;
using Emberlap.Game.Race;
using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Audio;

public class SoundAndServicesTests
{
    [Fact]
    public void First_launch_switches_music_and_sound_on_and_the_skid_stops_only_when_both_sides_are_off()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.Tick();
        Assert.Equal(1, w.Services.SecureSettings.GetInt(StrDef.SETTING_MUSIC));
        Assert.Equal(1, w.Services.SecureSettings.GetInt(StrDef.SETTING_SOUND));
        var sound = SoundManager.instance!;
        Assert.True(sound.mBGM!.IsPlaying);
        Assert.True(w.Log.Contains("SOUND INDEX "));

        // The first argument picks the side, true for right, and the second says whether that side
        // is off. Here the right goes on and off, then the left on and off, and only the last call
        // leaves both off.
        sound.Skid(true, false);
        sound.Skid(true, true);
        sound.Skid(false, false);
        Assert.True(sound.mSkidEffect!.IsPlaying);
        sound.Skid(false, true);
        Assert.False(sound.mSkidEffect.IsPlaying);

        sound.SetSound(false);
        Assert.Equal(0, w.Services.SecureSettings.GetInt(StrDef.SETTING_SOUND));
        // With sound switched off the call still records the side's state, but the effect stays
        // silent.
        sound.Skid(true, true);
        Assert.True(sound.mRightSkidOff);
        Assert.False(sound.mSkidEffect.IsPlaying);
    }

    [Fact]
    public void The_engine_pitch_follows_the_speed_and_jumps_when_the_car_falls()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.TickUntil(() => w.Race.mPlayer != null);
        w.Tick(2);
        var car = w.Car;
        var sound = SoundManager.instance!;
        // At full speed the pitch is 2.3; the fall below adds to it and gives 2.6.
        car.kCurrentVelocity = car.kMaxVelocity;
        w.Tick();
        Assert.Equal(2.3f, sound.CarEnginePitch(), 4);
        car.kIsFallen = true;
        w.Tick();
        Assert.Equal(2.6f, sound.CarEnginePitch(), 4);
    }

    [Fact]
    public void The_idle_engine_is_mixed_down_while_no_run_is_on_and_comes_up_with_the_run()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.TickUntil(() => w.Race.mPlayer != null);
        w.Tick(2);
        var engine = SoundManager.instance!.mCarEngine!;
        float idle = RaceSceneBuilder.ENGINE_VOLUME * SoundManager.IDLE_ENGINE_SHARE;
        Assert.Equal(idle, engine.Volume, 4);

        w.Race.ReadyToStart();
        w.Race.PlayStart();
        // The volume is faded, not switched: after 6 frames it must still be short of full, and
        // after 60 more it has arrived.
        w.Tick(6);
        Assert.InRange(engine.Volume, idle, RaceSceneBuilder.ENGINE_VOLUME - 0.01f);
        w.Tick(60);
        Assert.Equal(RaceSceneBuilder.ENGINE_VOLUME, engine.Volume, 4);

        w.Race.kIsPlay = false;
        w.Tick(60);
        Assert.Equal(idle, engine.Volume, 4);
    }

    /// <summary>
    /// The fraction is cut off, so 0.9 ms becomes 0. The lowest time is the best score, which is
    /// why an infinite lap maps to the largest long.
    /// </summary>
    [Theory]
    [InlineData(61.234f, 61234L)]
    [InlineData(0.0009f, 0L)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    public void Lap_times_are_reported_in_whole_milliseconds_and_a_fall_as_the_largest_score(float lapTime, long score)
    {
        Assert.Equal(score, ConnectorManager.LapTimeToScore(lapTime));
    }

    [Fact]
    public void The_speed_detector_reports_a_faster_game_once_but_not_a_stall()
    {
        double wall = 0;
        // The detector reads wall through the closure, so advancing the variable advances its
        // clock.
        var detector = new SpeedChangeDetector(() => wall, windowSeconds: 3, tolerance: 0.05);
        int reports = 0;
        detector.Register(() => reports++);
        double frame = 0;
        void Run(double seconds, double speed)
        {
            for (double t = 0; t < seconds; t += 0.1)
            {
                wall += 0.1;
                frame += 0.1 * speed;
                detector.Observe(frame);
            }
        }

        Run(10, 1.0);
        // Half speed for 3.1 s fills about one 3 s window and must pass as a stall. The 10 s at
        // 1.3 further down span several windows and are reported, and the change to 2.0 afterwards
        // adds no second report.
        Run(3.1, 0.5);   // one window of stalled frames
        Run(10, 1.0);
        Assert.Equal(0, reports);
        Run(10, 1.3);
        Assert.Equal(1, reports);
        Assert.True(detector.Detected);
        Run(10, 2.0);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void A_lasting_slow_down_is_reported_too()
    {
        double wall = 0, frame = 0;
        var detector = new SpeedChangeDetector(() => wall, windowSeconds: 3);
        // 200 steps make 20 s on the wall against 10 s of frames: the same half speed as the stall
        // in the test above, but kept up over several windows.
        for (int i = 0; i < 200; i++)
        {
            wall += 0.1;
            frame += 0.05;
            detector.Observe(frame);
        }
        Assert.True(detector.Detected);
    }

    [Fact]
    public void A_reported_speed_change_marks_the_player_as_a_cheater()
    {
        double wall = 0;
        var detector = new SpeedChangeDetector(() => wall, windowSeconds: 1);
        // The detector is added before the start, so the race runs with this one and its
        // hand-driven clock.
        using var w = new RaceWorld(FixtureCourse.Straight(), beforeStart: s => s.Extra.Add(detector));
        // Frames of 0.01 s while the wall clock runs three times as fast.
        for (int i = 0; i < 400; i++)
        {
            wall += 0.03;
            w.Tick();
        }
        Assert.True(w.Race.isCheater);
    }

    [Fact]
    public void The_embedded_games_service_keeps_the_best_score_and_ranks_the_local_player()
    {
        var games = new LocalGamesService();
        bool reported = true;
        // Refused because nobody is signed in yet. Had the 1000 been stored, it would beat the
        // 4000 expected below.
        games.ReportScore(1000, "board", ok => reported = ok);
        Assert.False(reported);
        games.Authenticate(_ => { });
        games.ReportScore(5000, "board", _ => { });
        games.ReportScore(4000, "board", _ => { });
        // The largest long, as sent for a fall, must not replace the better 4000: lower scores win
        // on this board.
        games.ReportScore(long.MaxValue, "board", _ => { });
        LeaderboardScores? answer = null;
        games.LoadScores("board", LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => answer = s);
        Assert.Equal(4000, answer!.PlayerScore!.Value);
        Assert.Equal(1, answer.PlayerScore.Rank);
    }
}

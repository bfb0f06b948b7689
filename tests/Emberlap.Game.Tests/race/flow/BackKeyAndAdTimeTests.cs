/*
 * Checks the back key during a replay and the ad charge clock, each in its own RaceWorld whose
 * ticks advance 0.01 s.
 */
using Emberlap.Game.Race.State;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Tests.Race.Flow;

public class BackKeyAndAdTimeTests
{
    /// <summary>
    /// Takes two ticks, one with the key down and one with it up, so that the race sees a release
    /// and not just a held key.
    /// </summary>
    private static void PressBack(RaceWorld w)
    {
        w.Scene.Input.SetKey(Key.Escape, true);
        w.Tick();
        w.Scene.Input.SetKey(Key.Escape, false);
        w.Tick();
    }

    [Fact]
    public void Releasing_the_back_key_during_a_replay_stops_it()
    {
        using var w = new RaceWorld(FixtureCourse.Straight(longPieces: 3));
        w.StartRun();
        w.Tick(200);
        w.Race.PlayEnd(false);
        w.Race.RecordStart();
        w.Tick(10);
        Assert.True(w.Race.kIsRecord);
        PressBack(w);
        Assert.False(w.Race.kIsRecord);
        Assert.True(w.Race.kIsEnableResult);
    }

    [Fact]
    public void The_ad_charge_time_counts_real_time_while_paused_and_is_stored_when_the_race_manager_goes()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        w.Tick(10);
        float before = w.Race.kAdChargeTime;
        w.Race.kIsPause = true;
        w.Scene.Time.TimeScale = 0;
        // 100 ticks of 0.01 s must add 1 s even though the time scale is 0.
        w.Tick(100);
        Assert.Equal(before + 1f, w.Race.kAdChargeTime, 3);
        // Kept in a local so that its final charge time can be compared with the stored one after
        // its object is destroyed.
        var race = w.Race;
        w.Scene.Destroy(race.GameObject);
        w.Tick();
        Assert.True(race.kAdChargeTime > 1f);
        Assert.Equal(race.kAdChargeTime, w.Services.SecureSettings.GetFloat(StrDef.MY_AD_TIME));
    }
}

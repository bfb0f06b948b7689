/*
 * Follows the phase through a full run and into a replay, on a course that is either finished or
 * fallen from.
 */
using Emberlap.Game.Race.Flow;

namespace Emberlap.Game.Tests.Race.Flow;

/// <summary>The run's phase is derived from the race's flags and its car, never kept apart from them.</summary>
public class RunPhaseTests
{
    [Theory]
    [InlineData(true, RunPhase.Finishing)]
    [InlineData(false, RunPhase.Falling)]
    public void A_run_goes_from_the_menu_through_driving_to_its_end_and_back(bool finishes, RunPhase ending)
    {
        using var w = new RaceWorld(finishes ? FixtureCourse.Straight() : FixtureCourse.DeadEnd());
        w.TickUntil(() => w.Race.Phase != RunPhase.Building);
        Assert.Equal(RunPhase.Menu, w.Race.Phase);
        w.StartRun();
        Assert.Equal(RunPhase.Driving, w.Race.Phase);
        // The ending phase lasts only until the run is over, so the phases are collected on each
        // check instead of being read once afterwards.
        var seen = new HashSet<RunPhase>();
        w.TickUntil(() => { seen.Add(w.Race.Phase); return !w.Race.kIsPlay; });
        Assert.Contains(ending, seen);
        Assert.Equal(RunPhase.Menu, w.Race.Phase);

        w.Race.RecordStart();
        // No tick lies between, so the phase must follow from RecordStart at once.
        Assert.Equal(RunPhase.Replaying, w.Race.Phase);
    }
}

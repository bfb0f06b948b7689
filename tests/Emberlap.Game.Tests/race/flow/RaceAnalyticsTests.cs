/*
 * Checks that a run's end posts its score once and that replaying the run posts nothing more.
 */
using Emberlap.Game.Screens.Ads;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Flow;

public class RaceAnalyticsTests
{
    /// <summary>
    /// The name is compared before the cast, so only the success parameter's value has to be a
    /// string.
    /// </summary>
    private static int PostScores(RaceWorld w, string status) =>
        ((LocalAnalyticsService)w.Services.Analytics).Events.Count(e =>
            e.Name == AnalyticsNames.EventPostScore && e.Parameters.Any(p => p.Name == AnalyticsNames.ParameterSuccess && (string)p.Value == status));

    [Theory]
    [InlineData(false, "DROP")]
    [InlineData(true, "FINISH")]
    public void A_run_end_sends_one_post_score_event_and_its_replay_sends_none(bool finishes, string status)
    {
        using var w = new RaceWorld(finishes ? FixtureCourse.Straight() : FixtureCourse.DeadEnd());
        var analytics = w.Scene.CreateGameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        w.Race.Connect(w.Race.Links with { Analytics = analytics });
        w.StartRun();
        analytics.Race(w.Race.kSelectTrack, "", w.Race.kSelectCar);
        w.TickUntil(() => !w.Race.kIsPlay);
        Assert.Equal(1, PostScores(w, status));

        w.Race.RecordStart();
        // A replay of a fall holds there with kIsRecord still true, so the fall ends the wait too.
        // The 300 ticks after it cover the 1.5 s and 3 s that a real run takes to end, when a
        // second event would show.
        w.TickUntil(() => !w.Race.kIsRecord || w.Car.kIsFallen);
        w.Tick(300);
        w.Race.RecordEnd();
        Assert.Equal(1, PostScores(w, status));
    }
}

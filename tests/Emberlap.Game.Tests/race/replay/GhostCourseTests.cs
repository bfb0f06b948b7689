using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;
using Emberlap.Protocol.Online;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.Game.Tests.Race.Replay;

/// <summary>A downloaded ghost counts (for a place, on the leaderboard) only when it drove the course; it is raced either way.</summary>
public class GhostCourseTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>An autopilot run of a shipped track, with the course it drove, taken as the run ends.</summary>
    private static (GhostCourse Course, List<Vector3> Ghost, RaceWorld World) DrivenRun(int track, int car)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = car, Runs = 1, Headless = true, Output = TextWriter.Null };
        var w = new RaceWorld(options: options, assetRoot: Assets);
        GhostCourse? course = null;
        List<Vector3>? ghost = null;
        w.TickUntil(() => StagePlayManager.Existing != null);
        w.Race.RunEnded += run =>
        {
            course = GhostCourse.Of(HierarchyMember.Existing?.trackList);
            ghost = ReplaySave.Sampled(run.Positions, ConnectorManager.SAVE_FREQUENCE).recordPositionList;
        };
        w.TickUntil(() => ghost != null, 100_000);
        return (course!, ghost!, w);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(21, 0)]
    [InlineData(44, 39)]
    public void A_run_driven_on_a_shipped_course_is_one_and_runs_made_up_are_not(int track, int car)
    {
        var (course, ghost, w) = DrivenRun(track, car);
        using (w)
        {
            Assert.True(course.PieceCount > 2);
            Assert.Null(course.Problem(ghost));

            // Posted by hand: the start and the end; the run's shape far from the course; the run cut short.
            Assert.StartsWith("it jumps", course.Problem([ghost[0], ghost[^1]]));
            Assert.StartsWith("it never passes piece 0", course.Problem(ghost.Select(p => p + new Vector3(0, 0, 500)).ToList()));
            Assert.StartsWith("it never passes piece", course.Problem(ghost.Take(ghost.Count / 2).ToList()));
        }
    }

    [Fact]
    public void A_ghost_that_did_not_drive_the_course_is_raced_but_neither_ranked_nor_counted_for_the_place()
    {
        var (course, driven, w) = DrivenRun(0, 0);
        using (w)
        {
            const string board = "emberlap.board.track01";
            using var games = new LocalGamesService("me");
            games.Authenticate(_ => { });
            string real = new ReplaySave(driven).ToJson(), made = new ReplaySave([driven[0], driven[^1]]).ToJson();
            var log = new Emberlap.Logging.MemoryLog();

            var raced = ConnectorManager.FitGhosts([new CloudChild("-NabcdefgAAAAAAAAAAAA", real), new CloudChild("-NabcdefgAAAAAAAAAAAB", made)], log, board, games, course);

            Assert.Equal([real, made], raced);
            LeaderboardScores? rows = null;
            games.LoadScores(board, LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => rows = s);
            Assert.Equal(["ghost:-NabcdefgAAAAAAAAAAAA"], rows!.Scores.Select(r => r.PlayerId));
            Assert.True(log.Contains("GHOST DATA NOT RANKED -NabcdefgAAAAAAAAAAAB: it jumps"));

            // On the course they race side by side; the made-up one passes no one.
            w.Race.SetGhostCar(raced);
            Assert.Equal([true, false], HierarchyMember.Existing!.ghostCars.Select(g => g.Counts));
        }
    }
}

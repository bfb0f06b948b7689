using System.Numerics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Tests.Race.Replay;

/// <summary>
/// The place against a real ghost: the autopilot drives a run with one car, which the game uploads as a new
/// best, then races that ghost online with another car whose lap is a few hundredths slower (and the other
/// way round). The ghost's last position may follow the one before by less than 0.2 s, so it must arrive at
/// the lap it was driven in, not at the next whole sample; a run made up beside it passes no one.
/// </summary>
public class GhostPlaceTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A player's course with turns, as the editor writes one.</summary>
    private const string PlayerCourse = "course Elbows\nFlatStart\nFlatLong\nFlatRight\nFlatLong\nFlatLeft\nFlatLong\nFlatShort\nFlatFinish\n";

    private static (int Board, DB.TrackInfo? Course) CourseOf(string kind)
    {
        if (kind == "shipped track") return (0, null);
        var course = kind == "player's course" ? CourseCheck.Read(PlayerCourse, "test") : new DescribedCourse(DailyCourse.Draw(new DateOnly(2026, 6, 1)));
        return (course.Board, CourseTracks.Of(course));
    }

    /// <summary>One autopilot run of <paramref name="car"/> on the course, on its own profile or online against
    /// the ghosts <paramref name="database"/> holds; a new best uploads its ghost there.</summary>
    private static (RunResult Run, string Place) Drive(string kind, int car, ICloudDatabase database, bool online)
    {
        var (board, course) = CourseOf(kind);
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = board, Course = course, Car = car, Runs = 1, Online = online, Headless = true, Output = TextWriter.Null };
        using var w = new RaceWorld(options: options, assetRoot: Assets, beforeStart: s => s.Extra.Add<ICloudDatabase>(database));
        RunResult? ended = null;
        w.TickUntil(() => StagePlayManager.Existing != null);
        w.Race.RunEnded += run => ended ??= run;
        w.TickUntil(() => ended != null, 200_000);
        // The result screen comes in over the settling of the run; its place text is what the player reads.
        w.Tick(200);
        string place = w.Scene.Find("2D UI/ResultPannel/Record/MyWorldRank", includeInactive: true)!.GetComponent<UILabel>()!.Text;
        return (ended!.Value, place);
    }

    /// <summary>The ghost of <paramref name="ghostCar"/>'s run, as the game uploaded it, raced by <paramref name="playerCar"/>,
    /// beside a made-up ghost (its start and its finish, 0.2 s apart) that would be first if it counted.</summary>
    private static (RunResult Ghost, RunResult Player, string Place) Race(string kind, int ghostCar, int playerCar)
    {
        var database = new SqliteCloudDatabase(null);
        var (ghost, _) = Drive(kind, ghostCar, database, online: false);
        var board = ghost.Track.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var uploaded = database.QueryLastAsync(board, "timestamp", 10).Result;
        var real = Assert.Single(uploaded);
        Assert.Equal(ghost.LapTime, ReplaySave.FromJson(real.RawJson).lapTime);
        var madeUp = new ReplaySave([ghost.Positions[0], ghost.Positions[^1]]) { lapTime = 0.2f }.ToJson();
        database.WriteAsync(board + "/-madeup", madeUp).Wait();

        var (player, place) = Drive(kind, playerCar, database, online: true);
        Assert.Equal((RunKind.Online, true, 2), (player.Kind, player.Finished, player.Ghosts));
        return (ghost, player, place);
    }

    // Car pairs whose laps lie within a ghost sample of each other on each course.
    [Theory]
    [InlineData("player's course", 23, 22)]
    [InlineData("shipped track", 16, 18)]
    [InlineData("course of the day", 39, 37)]
    public void A_real_ghost_a_few_hundredths_faster_takes_the_first_place_and_one_slower_does_not(string kind, int fasterCar, int slowerCar)
    {
        var (ghost, player, place) = Race(kind, fasterCar, slowerCar);
        float gap = player.LapTime - ghost.LapTime;
        // The pair shows the fault only while the slower lap ends before the ghost's last whole sample would.
        int samples = ReplaySave.Sampled(ghost.Positions, 20).recordPositionList.Count;
        Assert.True(gap > 0 && player.LapTime < GhostLap.Estimate(samples),
            $"cars {fasterCar} and {slowerCar} drive {ghost.LapTime} and {player.LapTime} s: pick two whose laps are closer");
        Assert.Equal((1, "2nd"), (player.Position, place));

        var (slowGhost, fastPlayer, fastPlace) = Race(kind, slowerCar, fasterCar);
        Assert.Equal((slowGhost.LapTime, fastPlayer.LapTime), (player.LapTime, ghost.LapTime));
        Assert.Equal((0, "WINNER"), (fastPlayer.Position, fastPlace));
    }

    /// <summary>The player's own run raced again to the same lap: the ghost arrives as the player finishes, not
    /// before, so it takes no place (it did, or not, by where its last sample fell).</summary>
    [Fact]
    public void A_ghost_of_an_equal_lap_takes_no_place()
    {
        var (ghost, player, place) = Race("player's course", 0, 0);
        Assert.Equal(ghost.LapTime, player.LapTime);
        Assert.Equal((0, "WINNER"), (player.Position, place));
    }
}

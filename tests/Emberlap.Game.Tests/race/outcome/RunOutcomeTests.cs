/*
 * Checks the coins, stars and new best that RunOutcome.Of derives from a track, its stored records
 * and a run. Small helpers build those three inputs by hand, and a table feeds them to the theory
 * with the expected pay lines. Separate facts cover a replay, a null track and a course of zero
 * length.
 */
using System.Numerics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Tests.Race.Outcome;

/// <summary>What a run earns against the stored records, as a calculation with no scene.</summary>
public class RunOutcomeTests
{
    /// <summary>
    /// Needs four mission times; with fewer the indexing throws.
    /// </summary>
    private static DB.TrackInfo Track(DB.DriveLevel level, params float[] missions) => new()
    {
        resourceName = "Fixture",
        driveLevel = level,
        mission1 = missions[0],
        mission2 = missions[1],
        mission3 = missions[2],
        mission4 = missions[3],
    };

    /// <summary>
    /// An infinite lap makes the run a fall. The course is 100 long, so a share of 0.37 drives 37
    /// of it: three full tenths.
    /// </summary>
    private static RunResult Run(float lap, float share = 1f, RunKind kind = RunKind.Single) =>
        new(0, 0, kind, float.IsFinite(lap), lap, share * 100f, 100f, 0, 0, Array.Empty<Vector3>());

    private static TrackRecords Stored(float best, int stars) => new(best, "", 0, stars);

    /// <summary>
    /// Lines come in paying order: 5 coins per full tenth driven, 100 for a finish, 500 for a new
    /// best, 1000 per star above the stored count. Extreme adds a line repeating all but the stars:
    /// 50 + 100 + 500 = 650. A finish gives one star and each mission time above the lap another,
    /// so 40, 40, 31 and 20 against a lap of 30 make four; with one stored, three are paid. A
    /// stored best of 0 counts as none.
    /// </summary>
    public static TheoryData<string, DB.DriveLevel, float[], float, int, float, float, int[], bool, int> Cases => new()
    {
        // case, level, mission times, stored best, stored stars, lap (∞ = fall), share, lines, new best, stars after
        { "first finish of a Hard track", DB.DriveLevel.Hard, [20f, 20f, 20f, 20f], 0f, 0, 30f, 1f, [50, 100, 500, 1000], true, 1 },
        { "the same on an Extreme track", DB.DriveLevel.Extreme, [20f, 20f, 20f, 20f], 0f, 0, 30f, 1f, [50, 100, 500, 1000, 650], true, 1 },
        { "an equal best time is no new best", DB.DriveLevel.Easy, [20f, 20f, 20f, 20f], 30f, 1, 30f, 1f, [50, 100], false, 1 },
        { "a mission time equal to the lap earns no star", DB.DriveLevel.Easy, [30f, 40f, 20f, 20f], 0f, 0, 30f, 1f, [50, 100, 500, 2000], true, 2 },
        { "no star above the stored count pays none", DB.DriveLevel.Easy, [40f, 40f, 20f, 20f], 25f, 3, 30f, 1f, [50, 100], false, 3 },
        { "a better time with two more stars", DB.DriveLevel.Easy, [40f, 40f, 31f, 20f], 35f, 1, 30f, 1f, [50, 100, 500, 3000], true, 4 },
        { "stars are counted, not their positions", DB.DriveLevel.Easy, [20f, 20f, 40f, 20f], 0f, 0, 30f, 1f, [50, 100, 500, 2000], true, 2 },
        { "a fall after 37 % of an Easy track", DB.DriveLevel.Easy, [20f, 20f, 20f, 20f], 0f, 0, float.PositiveInfinity, 0.37f, [15], false, 0 },
        { "a fall on an Extreme track pays the drive twice", DB.DriveLevel.Extreme, [20f, 20f, 20f, 20f], 0f, 0, float.PositiveInfinity, 0.55f, [25, 25], false, 0 },
        { "a fall before the first tenth pays nothing", DB.DriveLevel.Easy, [20f, 20f, 20f, 20f], 0f, 0, float.PositiveInfinity, 0.09f, [], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_earns_by_its_share_its_lap_and_the_stored_records(string name, DB.DriveLevel level, float[] missions, float storedBest,
        int storedStars, float lap, float share, int[] lines, bool newBest, int starsAfter)
    {
        var outcome = RunOutcome.Of(Track(level, missions), Stored(storedBest, storedStars), Run(lap, share));

        Assert.True(lines.SequenceEqual(outcome.Lines()), $"{name}: lines {string.Join(", ", outcome.Lines())}");
        Assert.Equal(lines.Sum(), outcome.Coins);
        Assert.Equal(newBest, outcome.NewBest);
        Assert.Equal(Math.Max(storedStars, starsAfter), outcome.StarsAfter);
    }

    [Fact]
    public void A_replay_earns_nothing_and_a_track_outside_the_catalogue_pays_the_drive_only()
    {
        // This lap beats all four mission times and has no stored best to meet, so only the replay
        // kind can bring the outcome down to None.
        var track = Track(DB.DriveLevel.Extreme, 40f, 40f, 40f, 40f);
        Assert.Equal(RunOutcome.None, RunOutcome.Of(track, Stored(0f, 0), Run(30f, kind: RunKind.Replay)));

        // The run did finish, yet without a track it gets neither the 100 for that nor a new best.
        var unknown = RunOutcome.Of(null, Stored(0f, 0), Run(30f));
        Assert.Equal([50], unknown.Lines());
        Assert.False(unknown.NewBest);
    }

    [Fact]
    public void A_course_without_length_has_driven_no_tenth()
    {
        // Driven 5 of a length of 0: the share has no finite value, so Tenths must come out as 0
        // rather than from the division.
        var run = new RunResult(0, 0, RunKind.Single, false, float.PositiveInfinity, 5f, 0f, 0, 0, Array.Empty<Vector3>());
        Assert.Equal(0, run.Tenths);
        Assert.Equal(0, RunOutcome.Of(Track(DB.DriveLevel.Easy, 1f, 1f, 1f, 1f), Stored(0f, 0), run).Coins);
    }
}

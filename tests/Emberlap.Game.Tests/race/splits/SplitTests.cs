/*
 * Plays whole runs through the screens and checks split times end to end: what a run records, what
 * the progress store keeps as the best, what the race display shows live and what the result's
 * graph plots. DriveOnce takes one run from the Play button to its result; the long test calls it
 * twice in one world and plants slower best splits in between, so the second run has a known lead.
 * The other tests call the delta text, the parser and the store directly. Tracks are read from DB
 * only after a world has been built, since the world fills the catalogue.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Splits;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Splits;

namespace Emberlap.Game.Tests.Race.Splits;

/// <summary>Split times at every piece boundary, the live delta to the best run, the stored best splits and the result's graph.</summary>
public class SplitTests
{
    /// <summary>Plays one run through the screens holding nothing (the straight needs no steering) and returns it.</summary>
    private static RunResult DriveOnce(ScreenWorld w, Action? eachFrame = null)
    {
        w.TapPlay();
        // eachFrame runs inside the condition, so it is called at each check, including the one
        // that ends the wait. The result being enabled is not enough alone; the run must also have
        // stopped.
        w.TickUntil(() =>
        {
            eachFrame?.Invoke();
            return w.Race.kIsEnableResult && !w.Race.kIsPlay;
        });
        return w.Race.kLastRun!.Value;
    }

    [Fact]
    public void A_run_that_beats_the_best_by_half_a_second_on_its_third_piece_shows_it_there_stores_its_splits_and_graphs_each_boundary()
    {
        using var w = new ScreenWorld(FixtureCourse.Straight(longPieces: 4));
        w.TapTitle();
        var first = DriveOnce(w);
        Assert.True(first.Finished);
        // Start, four straights, the finish: a boundary at the end of each piece before the finish.
        Assert.Equal(5, first.Splits.Count);
        Assert.Equal(first.LapTime, first.Splits[^1]);
        Assert.Empty(first.BestSplits);
        var track = DB.kTrackInfoList[0];
        var progress = new PlayerProgress(w.World.Services.SecureSettings);
        Assert.Equal(first.Splits, progress.BestSplits(track));

        // A best that was as fast over the first two pieces and 0.5 s slower over the third.
        var slower = first.Splits.Select((t, i) => i >= 2 ? t + 0.5f : t).ToArray();
        // Splits are cumulative, so adding 0.5 from index 2 onwards makes only the third piece
        // slower. The time is stored along with the splits because the store hands splits back
        // only when their last entry equals the best time.
        progress.StoreBest(track, slower[^1], 0, DB.kCarInfoList[0]);
        progress.StoreBestSplits(track, slower);
        w.TickSeconds(1f);

        var display = w.Find("InGamePannel/PlayInfomation").GetComponent<SplitDeltaDisplay>()!;
        var shown = new List<string>();
        var looks = new List<string>();
        var second = DriveOnce(w, () =>
        {
            // Only a change of text is recorded, so a delta that stays the same over several
            // boundaries leaves one entry. The deltas here are 0, 0, -0.5, -0.5, -0.5, which gives
            // two texts.
            if (display.IsShown && (shown.Count == 0 || shown[^1] != display.ShownText))
            {
                shown.Add(display.ShownText);
                looks.Add(display.ShowsAhead ? "ahead" : display.ShowsEven ? "even" : "behind");
            }
        });

        Assert.Equal(["0.00", "-0.50"], shown);
        Assert.Equal(["even", "ahead"], looks);
        Assert.Equal(slower, second.BestSplits);
        Assert.Equal(-0.5f, second.SplitDeltas()[2], 3);
        // The new best's splits are stored beside its time.
        Assert.Equal(second.Splits, progress.BestSplits(track));
        Assert.Equal(second.LapTime, progress.BestTime(track));

        w.Tick(2);
        var graph = w.Result.GetComponent<SplitGraph>()!;
        Assert.True(graph.IsShown);
        Assert.Equal(second.Splits.Count, graph.PointCount);
        // The index counts from zero and the label from one. The third piece is best because the
        // delta moves from 0 to -0.5 across it and stays put afterwards.
        Assert.Equal(2, graph.mBestPiece);
        Assert.StartsWith("Best piece 3 -0.50", graph.PiecesLabel);
    }

    /// <summary>
    /// The sign follows the rounded value: -0.004 rounds to 0.00, so it carries no minus and does
    /// not count as ahead.
    /// </summary>
    [Theory]
    [InlineData(-0.123f, "-0.12", true)]
    [InlineData(0.3f, "+0.30", false)]
    [InlineData(0f, "0.00", false)]
    [InlineData(-0.004f, "0.00", false)]
    [InlineData(0.004f, "0.00", false)]
    [InlineData(-12.5f, "-12.50", true)]
    [InlineData(123.456f, "+123.46", false)]
    public void Deltas_carry_their_sign_unless_they_round_to_even(float delta, string text, bool isAhead)
    {
        Assert.Equal(text, DeltaText.Of(delta));
        Assert.Equal(isAhead, DeltaText.IsAhead(delta));
    }

    /// <summary>
    /// One bad entry discards the whole text: "1.5,abc" does not even keep the 1.5. A falling time
    /// counts as damage too, since splits add up along the course.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5,abc")]
    [InlineData("2,1")]
    [InlineData("1,NaN")]
    public void Damaged_stored_splits_read_as_none(string text) => Assert.Empty(SplitTimes.FromText(text));

    [Fact]
    public void Stored_splits_that_do_not_end_on_the_best_time_are_not_the_best_run_s()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        var progress = new PlayerProgress(w.Services.SecureSettings);
        var track = DB.kTrackInfoList[0];
        progress.StoreBestSplits(track, [1f, 2f, 3f]);
        // With no best time stored, the splits are held back but not deleted: storing 3 s, equal
        // to the last split, brings the same three back.
        Assert.Empty(progress.BestSplits(track));
        progress.StoreBest(track, 3f, 0, null);
        Assert.Equal([1f, 2f, 3f], progress.BestSplits(track));
        progress.ClearRecords(track);
        Assert.Empty(progress.BestSplits(track));
    }
}

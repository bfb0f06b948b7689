/*
 * Checks the texts of the result panel's reward lines by handing it made-up finished runs instead
 * of driving a course. ShowRun passes the run over, Enter brings the panel up and ToDisplay fills
 * in the figures, so the tests call them in that order before reading a label. Two tests run in a
 * ScreenWorld, while the Korean one needs DocumentWorld, where the shipped documents supply the
 * texts.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The result screen's reward lines read what the run earned, in the device language.</summary>
public class ResultLinesTests
{

    private static string[] Lines(ResultPannel result) =>
        [result.mDriveReward!.Text, result.mFinishReward!.Text, result.mBestReward!.Text, result.mMissionReward!.Text, result.mExtremeReward!.Text];

    [Fact]
    public void Each_line_shows_the_amount_this_run_earned_and_a_line_not_earned_its_caption_alone()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var track = DB.kTrackInfoList[0];
        // Targets of 1 are out of reach for a 30 second run, so it earns a single star, worth
        // 1000.
        track.mission1 = track.mission2 = track.mission3 = track.mission4 = 1f;
        // The panel shows for the first time here, as at the end of a player's first run.
        w.Result.ShowRun(w.FinishedRun(30f));
        w.Result.Enter();
        w.Result.ToDisplay();
        w.Tick(3);
        Assert.Equal(["Drive  +50", "Finish  +100", "Best record  +500", "Mission stars  +1000", "Extreme bonus"], Lines(w.Result));

        // A second finish that beats nothing earns the finish alone.
        w.Result.ShowRun(w.FinishedRun(31f, driven: 0f));
        // 31 is slower than the stored 30, the star is already stored and driven is 0, so these
        // three amounts drop out and just the captions remain.
        w.Result.ToDisplay();
        Assert.Equal(["Drive", "Finish  +100", "Best record", "Mission stars", "Extreme bonus"], Lines(w.Result));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(39, true)]
    public void The_extreme_line_stands_only_on_an_extreme_track(int track, bool shown)
    {
        using var w = new ScreenWorld(track: track);
        w.TapTitle();
        // Ties the inline data to the catalogue: if a track's level changes there, this fails
        // before the panel is blamed.
        Assert.Equal(DB.DriveLevel.Extreme == DB.kTrackInfoList[track].driveLevel, shown);
        w.Result.ShowRun(w.FinishedRun(30f));
        w.Result.Enter();
        w.Result.ToDisplay();
        w.Tick(3);
        Assert.Equal(shown, w.Result.mExtremeReward!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void In_Korean_the_lines_and_captions_come_from_the_Korean_document()
    {
        using var w = DocumentWorld.Korean();
        w.Tick();
        var ui = UI2DManager.Instance!;
        var result = ui.mResultPanel!;
        var race = StagePlayManager.Existing!;
        // DocumentWorld gives a plain RaceWorld without ScreenWorld's shortcuts, so the run is
        // built from the race through the static overload.
        result.ShowRun(ScreenWorld.FinishedRun(race, 30f));
        result.Enter();
        result.ToDisplay();
        w.Tick(3);
        Assert.Equal("달린 거리  +50", result.mDriveReward!.Text);
        Assert.Equal("완주  +100", result.mFinishReward!.Text);
        Assert.Equal("시간", result.Transform.Find("Record/TimeCaption")!.GameObject.GetComponent<Emberlap.Platform.UI.UILabel>()!.Text);
    }
}

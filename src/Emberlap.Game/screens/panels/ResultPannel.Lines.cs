using System.Globalization;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

// The texts of the reward lines (what this run earned) and of the record captions, in the current language.
public sealed partial class ResultPannel
{
    private static readonly (string Row, string Fallback)[] LineCaptions =
    {
        ("RESULT.DRIVE", "Drive"), ("RESULT.FINISH", "Finish"), ("RESULT.BEST", "Best record"),
        ("RESULT.MISSION", "Mission stars"), ("RESULT.EXTREME", "Extreme bonus"),
    };

    private static readonly (string Path, string Row, string Fallback)[] RecordCaptionRows =
    {
        ("Record/TimeCaption", "RESULT.TIME", "TIME"), ("Record/BestCaption", "RESULT.BESTTIME", "BEST"), ("Record/RankCaption", "RESULT.PLACE", "PLACE"),
    };

    /// <summary>Each line reads its caption and, when the run earned it, the amount: "Drive  +35"; a line not earned reads its caption alone.</summary>
    public void RewardLineTexts(RunOutcome earned)
    {
        ReadOnlySpan<int> amounts = [earned.Drive, earned.Finish, earned.Best, earned.Mission, earned.Extreme];
        var lines = RewardLines();
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] is not { } line) continue;
            line.Text = _lineTexts[(Caption(LineCaptions[i].Row, LineCaptions[i].Fallback), amounts[i])];
        }
    }

    private readonly KeptTexts<(string Caption, int Amount)> _lineTexts = new(static line => LineText(line.Caption, line.Amount));

    public static string LineText(string caption, int amount) =>
        amount > 0 ? caption + "  +" + amount.ToString(CultureInfo.InvariantCulture) : caption;

    private void RecordCaptions()
    {
        foreach (var (path, row, fallback) in RecordCaptionRows)
        {
            if (Label(path) is { } label) label.Text = Caption(row, fallback);
        }
        // The panel starts when it is first shown, after the run on show has been paid: keep its lines.
        RewardLineTexts(mEarned);
    }

    private static string Caption(string row, string fallback) => ScreenTexts.Get(row, fallback);
}

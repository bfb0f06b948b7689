/*
 * Renders one record as a whole page. Render resolves the player and track names first, since both
 * the title and the body use them, and passes Layout.Page a callback that writes the facts, calls
 * Splits, then adds the ghost section. Splits takes its differences from SplitGraph.Deltas once
 * and uses the same array for the graph and the table's last column, so the two agree.
 */
using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary><c>/record/ID</c>: who drove it, where, with what and how fast; its splits against the track's best
/// as a graph and a table; and its ghost file to download and race.</summary>
public static class RecordPage
{
    public static string Render(SiteText text, BoardNames names, RecordView record)
    {
        string player = Layout.PlayerName(text, record.PlayerId, record.Name);
        string track = names.Board(record.Track, text);
        return Layout.Page(text, text.Format(text.RecordTitle, player, track), html =>
        {
            // A null Rank shows the former-best text instead of a place. The chain ends with the
            // status paragraph open, so the tick and the word that follow land inside it.
            html.Raw("<nav class=\"crumbs\">").Link("/", text.AllTracks).Raw(" › ").Link(Layout.TrackHref(record.Track), track)
                .Raw("</nav><h1>").Text(LapText.Of(record.LapTime)).Raw("</h1><dl class=\"facts\"><dt>").Text(text.Player).Raw("</dt><dd>")
                .Link(Layout.PlayerHref(record.PlayerId), player).Raw("</dd><dt>").Text(text.Track).Raw("</dt><dd>")
                .Link(Layout.TrackHref(record.Track), track).Raw("</dd><dt>").Text(text.Car).Raw("</dt><dd>").Text(names.Car(record.Car, text))
                .Raw("</dd><dt>").Text(text.Rank).Raw("</dt><dd>")
                .Text(record.Rank is long rank ? text.Format(text.RankOnTrack, rank) : text.FormerBest).Raw("</dd></dl><p")
                .Attr("class", record.Verified ? "status ok" : "status").Raw(">");
            if (record.Verified) html.Raw("<span aria-hidden=\"true\">✓ </span>");
            html.Text(record.Verified ? text.Verified : text.NotVerified).Raw("</p>");
            Splits(html, text, record);
            html.Raw("<section class=\"ghost\">");
            if (record.HasGhostFile)
            {
                // Record 42 links to /record/42/ghost and suggests the file name
                // emberlap-record42.json.
                html.Raw("<p><a class=\"download\"").Attr("href", Layout.GhostHref(record.RecordId)).Attr("download", GhostFileName(record.RecordId))
                    .Raw(">").Text(text.DownloadGhost).Raw("</a></p><p class=\"hint\">").Text(text.GhostHint).Raw("</p>");
            }
            else html.Raw("<p class=\"empty\">").Text(text.NoGhost).Raw("</p>");
            html.Raw("</section>");
        });
    }

    /// <summary>The name a downloaded ghost file is saved under.</summary>
    public static string GhostFileName(long recordId) => FormattableString.Invariant($"emberlap-record{recordId}.json");

    /// <summary>
    /// Writes its own section and closes it on both ways out, the early return included.
    /// </summary>
    private static void Splits(Html html, SiteText text, RecordView record)
    {
        html.Raw("<section class=\"splits\"><h2>").Text(text.Splits).Raw("</h2>");
        if (record.Splits.Count == 0)
        {
            html.Raw("<p class=\"empty\">").Text(text.NoSplits).Raw("</p></section>");
            return;
        }
        var best = record.TrackBest;
        // Stays null when the track has no best to compare with; the heading and the cells below
        // both test it, so the columns match.
        double[]? deltas = null;
        if (best == null) html.Raw("<p class=\"empty\">").Text(text.NoBestSplits).Raw("</p>");
        else
        {
            // The best's own page still gets the graph and the column: where both hold the same
            // splits, each difference is 0 and the graph's range is its smallest step, 0.05.
            if (best.RecordId == record.RecordId) html.Raw("<p>").Text(text.IsTheBest).Raw("</p>");
            else html.Raw("<p>").Text(text.GraphBest + ": ").Link(Layout.RecordHref(best.RecordId), LapText.Of(best.LapTime)).Raw("</p>");
            deltas = SplitGraph.Deltas(record.Splits, best.Splits);
            html.Raw("<figure>");
            SplitGraph.Write(html, text, deltas);
            html.Raw("<figcaption>").Text(text.GraphCaption).Raw("</figcaption></figure>");
        }
        html.Raw("<table class=\"board\"><thead><tr><th class=\"rank\">").Text(text.Split).Raw("</th><th class=\"time\">").Text(text.Time).Raw("</th>");
        if (deltas != null) html.Raw("<th class=\"time\">").Text(text.ToBest).Raw("</th>");
        html.Raw("</tr></thead><tbody>");
        for (int i = 0; i < record.Splits.Count; i++)
        {
            html.Raw("<tr><td class=\"rank\">").Text(i + 1).Raw("</td><td class=\"time\">").Text(LapText.Seconds(record.Splits[i])).Raw("</td>");
            if (deltas != null)
            {
                html.Raw("<td class=\"time\">");
                // Deltas stops at the shorter run, so later rows keep an empty cell. Splits 10.50,
                // 21.00, 31.20 against a best of 10.20, 21.12 give +0.30, -0.12 and a blank.
                if (i < deltas.Length) html.Raw("<span").Attr("class", deltas[i] < 0 ? "ahead" : deltas[i] > 0 ? "behind" : "even").Raw(">").Text(LapText.Delta(deltas[i])).Raw("</span>");
                html.Raw("</td>");
            }
            html.Raw("</tr>");
        }
        html.Raw("</tbody></table></section>");
    }
}

/*
 * Writes the rows into the caller's Html in the order given, taking each rank from the row instead
 * of counting; an empty list still yields a table with headings, so a caller that wants a message
 * must check first.
 */
using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary>A board's rows as a table: rank, player, car, time (to the record's page) and the verified mark.</summary>
public static class BoardTable
{
    public static void Write(Html html, SiteText text, BoardNames names, IReadOnlyList<BoardRow> rows)
    {
        html.Raw("<table class=\"board\"><thead><tr><th class=\"rank\">").Text(text.Rank).Raw("</th><th>").Text(text.Player)
            .Raw("</th><th class=\"car\">").Text(text.Car).Raw("</th><th class=\"time\">").Text(text.Time).Raw("</th></tr></thead><tbody>");
        foreach (var row in rows)
        {
            // The cells must keep the order of the four headings above; the time cell stays open
            // to take the mark.
            html.Raw("<tr><td class=\"rank\">").Text(row.Rank).Raw("</td><td>")
                .Link(Layout.PlayerHref(row.PlayerId), Layout.PlayerName(text, row.PlayerId, row.Name)).Raw("</td><td class=\"car\">")
                .Text(names.Car(row.Car, text)).Raw("</td><td class=\"time\">")
                .Link(Layout.RecordHref(row.RecordId), LapText.Of(row.LapTime));
            Layout.VerifiedMark(html, text, row.Verified);
            html.Raw("</td></tr>");
        }
        html.Raw("</tbody></table>");
    }
}

/*
 * Turns a player's view into a whole page. Render settles the name, then hands Layout.Page a
 * callback that writes the body between the site's header and the closing tags, one table row for
 * each best in the view's order.
 */
using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary><c>/player/ID</c>: the player's standing best on each track and shared course, with its rank there.</summary>
public static class PlayerPage
{
    public static string Render(SiteText text, BoardNames names, PlayerView player)
    {
        string name = Layout.PlayerName(text, player.PlayerId, player.Name);
        return Layout.Page(text, name, html =>
        {
            html.Raw("<nav class=\"crumbs\">").Link("/", text.AllTracks).Raw("</nav><h1>").Text(name).Raw("</h1><p class=\"count\">")
                .Text(text.Format(text.PublicId, player.PlayerId)).Raw("</p><h2>").Text(text.BestLaps).Raw("</h2>");
            // The return below leaves only the callback, so Layout.Page still closes the document,
            // and no table has been opened yet.
            if (player.Bests.Count == 0)
            {
                html.Raw("<p class=\"empty\">").Text(text.NoRecords).Raw("</p>");
                return;
            }
            html.Raw("<table class=\"board\"><thead><tr><th>").Text(text.Track).Raw("</th><th class=\"rank\">").Text(text.Rank)
                .Raw("</th><th class=\"car\">").Text(text.Car).Raw("</th><th class=\"time\">").Text(text.Time).Raw("</th></tr></thead><tbody>");
            foreach (var best in player.Bests)
            {
                // A board among the courses given to BoardNames shows that course's title; another
                // number is looked up as a catalogue track.
                html.Raw("<tr><td>").Link(Layout.TrackHref(best.Track), names.Board(best.Track, text)).Raw("</td><td class=\"rank\">").Text(best.Row.Rank)
                    .Raw("</td><td class=\"car\">").Text(names.Car(best.Row.Car, text)).Raw("</td><td class=\"time\">")
                    .Link(Layout.RecordHref(best.Row.RecordId), LapText.Of(best.Row.LapTime));
                Layout.VerifiedMark(html, text, best.Row.Verified);
                html.Raw("</td></tr>");
            }
            html.Raw("</tbody></table>");
        });
    }
}

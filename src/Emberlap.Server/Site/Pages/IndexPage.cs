using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary>A board on the front page: its name, where its whole board is, and its first rows.</summary>
public sealed record BoardCard(string Href, string Name, long Players, IReadOnlyList<BoardRow> Top);

/// <summary>A group of boards on the front page under one heading (the shipped tracks; courses of other kinds beside them).</summary>
public sealed record BoardSection(string Heading, IReadOnlyList<BoardCard> Cards);

/// <summary><c>/</c>: every group of boards, each board with its top three.</summary>
public static class IndexPage
{
    public const int TOP = 3;

    /// <summary>The shipped tracks as the front page's first group.</summary>
    public static BoardSection Tracks(SiteText text, SiteNames names, IReadOnlyList<BoardPage> tops) =>
        new(text.Tracks, tops.Select(t => new BoardCard(Layout.TrackHref(t.Track), names.Track(t.Track, text), t.Players, t.Rows)).ToList());

    public static string Render(SiteText text, SiteNames names, IReadOnlyList<BoardSection> sections) =>
        Layout.Page(text, text.SiteName, html =>
        {
            html.Raw("<h1>").Text(text.SiteName).Raw("</h1>");
            foreach (var section in sections)
            {
                html.Raw("<section><h2>").Text(section.Heading).Raw("</h2><div class=\"cards\">");
                foreach (var card in section.Cards)
                {
                    html.Raw("<article class=\"card\"><h3>").Link(card.Href, card.Name).Raw("</h3><p class=\"count\">")
                        .Text(text.Players(card.Players)).Raw("</p>");
                    if (card.Top.Count == 0) html.Raw("<p class=\"empty\">").Text(text.NoRecords).Raw("</p>");
                    else
                    {
                        html.Raw("<ol class=\"top\">");
                        foreach (var row in card.Top)
                        {
                            html.Raw("<li><span class=\"rank\">").Text(row.Rank).Raw("</span> ")
                                .Link(Layout.PlayerHref(row.PlayerId), Layout.PlayerName(text, row.PlayerId, row.Name), "who").Raw(" ")
                                .Link(Layout.RecordHref(row.RecordId), LapText.Of(row.LapTime), "time");
                            Layout.VerifiedMark(html, text, row.Verified);
                            html.Raw("</li>");
                        }
                        html.Raw("</ol>");
                    }
                    html.Raw("</article>");
                }
                html.Raw("</div></section>");
            }
        });
}

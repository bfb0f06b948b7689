using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary><c>/track/N?page=K</c>: a page of the whole board of a track or a shared course (N its board number),
/// with links to the pages beside it.</summary>
public static class TrackPage
{
    public const int PAGE_SIZE = 50;

    /// <summary>Pages of a board of <paramref name="players"/> rows (one, empty, for none).</summary>
    public static long PageCount(long players) => Math.Max(1, (players + PAGE_SIZE - 1) / PAGE_SIZE);

    public static string Render(SiteText text, BoardNames names, BoardPage board, long page)
    {
        string name = names.Board(board.Track, text);
        long pages = PageCount(board.Players);
        return Layout.Page(text, name, html =>
        {
            html.Raw("<nav class=\"crumbs\">").Link("/", text.AllTracks).Raw("</nav><h1>").Text(name).Raw("</h1>");
            if (names.Byline(board.Track, text) is { } byline) html.Raw("<p class=\"byline\">").Text(byline).Raw("</p>");
            html.Raw("<p class=\"count\">").Text(text.Players(board.Players)).Raw("</p>");
            if (board.Rows.Count == 0) html.Raw("<p class=\"empty\">").Text(text.NoRecords).Raw("</p>");
            else BoardTable.Write(html, text, names, board.Rows);
            if (pages > 1)
            {
                string href = Layout.TrackHref(board.Track) + "?page=";
                html.Raw("<nav class=\"pager\">");
                if (page > 1) html.Link(href + (page - 1), text.Previous, "prev");
                html.Raw("<span>").Text(text.Format(text.PageOf, page, pages)).Raw("</span>");
                if (page < pages) html.Link(href + (page + 1), text.Next, "next");
                html.Raw("</nav>");
            }
        });
    }
}

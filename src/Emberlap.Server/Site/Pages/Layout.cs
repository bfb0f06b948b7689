namespace Emberlap.Server.Site.Pages;

/// <summary>The frame of every page: the document head with the stylesheet, the site's header and the page's body.</summary>
public static class Layout
{
    public static string Page(SiteText text, string title, Action<Html> body)
    {
        var html = new Html();
        html.Raw("<!DOCTYPE html>\n<html").Attr("lang", text.Tag).Raw("><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title == text.SiteName ? title : title + " · " + text.SiteName).Raw("</title>")
            .Raw("<link rel=\"stylesheet\"").Attr("href", SiteStyle.Href).Raw("></head>\n<body><header>")
            .Link("/", text.SiteName, "home").Raw("</header>\n<main>");
        body(html);
        html.Raw("</main></body></html>\n");
        return html.ToString();
    }

    /// <summary>The player's chosen name, else a name made from their public number.</summary>
    public static string PlayerName(SiteText text, long playerId, string? name) =>
        string.IsNullOrEmpty(name) ? text.Format(text.UnnamedPlayer, playerId) : name;

    public static string TrackHref(int track) => "/track/" + track.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PlayerHref(long playerId) => "/player/" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string RecordHref(long recordId) => "/record/" + recordId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GhostHref(long recordId) => RecordHref(recordId) + "/ghost";

    /// <summary>The mark of a verified record, a word for screen readers and a tick for the eye; an empty mark
    /// of the same width for another, so the times of a board line up.</summary>
    public static void VerifiedMark(Html html, SiteText text, bool verified)
    {
        if (!verified)
        {
            html.Raw("<span class=\"mark\"></span>");
            return;
        }
        html.Raw("<span class=\"mark ok\"").Attr("title", text.Verified).Raw("><span aria-hidden=\"true\">✓</span><span class=\"sr\">").Text(text.Verified).Raw("</span></span>");
    }
}

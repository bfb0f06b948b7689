namespace Emberlap.Server.Site.Pages;

/// <summary>A page that says what went wrong in one sentence, with the way back to the front page.</summary>
public static class ErrorPage
{
    public static string Render(SiteText text, string message) =>
        Layout.Page(text, message, html => html.Raw("<p class=\"empty\">").Text(message).Raw("</p><p>").Link("/", text.AllTracks).Raw("</p>"));
}

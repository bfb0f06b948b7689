using Emberlap.Server.Site.Data;

namespace Emberlap.Server.Site.Pages;

/// <summary>A board on the front page: its name, where its whole board is (none for a course of the day no
/// one has raced yet), a line about it (who made it, how often it was raced) and its first rows.</summary>
public sealed record BoardCard(string? Href, string Name, long Players, IReadOnlyList<BoardRow> Top, string? Note = null);

/// <summary>A group of boards on the front page under one heading, with what it says when it holds none.</summary>
public sealed record BoardSection(string Heading, IReadOnlyList<BoardCard> Cards, string? Empty = null);

/// <summary><c>/</c>: every group of boards, each board with its top three: the shipped tracks, the courses of
/// the day, the newest and the most raced shared courses.</summary>
public static class IndexPage
{
    public const int TOP = 3;

    /// <summary>Shared courses a listing shows, as many as the game's track select lists.</summary>
    public const int COURSES = 20;

    /// <summary>The shipped tracks as the front page's first group.</summary>
    public static BoardSection Tracks(SiteText text, SiteNames names, IReadOnlyList<BoardPage> tops) =>
        new(text.Tracks, tops.Select(t => new BoardCard(Layout.TrackHref(t.Track), names.Track(t.Track, text), t.Players, t.Rows)).ToList());

    /// <summary>A listing of shared courses, each with its top rows (<paramref name="tops"/>, in the same order).</summary>
    public static BoardSection Courses(SiteText text, string heading, IReadOnlyList<SiteCourse> courses, IReadOnlyList<BoardPage> tops) =>
        new(heading, courses.Select((c, i) => new BoardCard(Layout.TrackHref(c.Board), BoardNames.Title(c, text), tops[i].Players, tops[i].Rows,
            string.Join(" · ", new[] { BoardNames.Byline(c, text), text.Raced(c.Races) }.OfType<string>()))).ToList(), text.NoCourses);

    /// <summary>
    /// The courses of the day from today back, each under its date: a day whose course is kept (someone raced
    /// it) with its board; today's also before anyone has; a day the game has not named a course for yet, none.
    /// </summary>
    public static BoardSection Daily(SiteText text, DateOnly today, IReadOnlyList<(DateOnly Date, SiteCourse? Course, BoardPage? Top)> days)
    {
        var cards = new List<BoardCard>();
        foreach (var (date, course, top) in days)
        {
            string name = date == today ? text.Format(text.TodaysCourse, BoardNames.Date(date)) : BoardNames.Date(date);
            if (course != null && top != null) cards.Add(new BoardCard(Layout.TrackHref(course.Board), name, top.Players, top.Rows, text.Raced(course.Races)));
            else if (date == today) cards.Add(new BoardCard(null, name, 0, []));
        }
        return new BoardSection(text.CoursesOfTheDay, cards);
    }

    public static string Render(SiteText text, IReadOnlyList<BoardSection> sections) =>
        Layout.Page(text, text.SiteName, html =>
        {
            html.Raw("<h1>").Text(text.SiteName).Raw("</h1>");
            foreach (var section in sections)
            {
                html.Raw("<section><h2>").Text(section.Heading).Raw("</h2>");
                if (section.Cards.Count == 0 && section.Empty != null) html.Raw("<p class=\"empty\">").Text(section.Empty).Raw("</p>");
                html.Raw("<div class=\"cards\">");
                foreach (var card in section.Cards) Card(html, text, card);
                html.Raw("</div></section>");
            }
        });

    private static void Card(Html html, SiteText text, BoardCard card)
    {
        html.Raw("<article class=\"card\"><h3>");
        if (card.Href != null) html.Link(card.Href, card.Name);
        else html.Text(card.Name);
        html.Raw("</h3>");
        if (card.Note is { Length: > 0 } note) html.Raw("<p class=\"note\">").Text(note).Raw("</p>");
        html.Raw("<p class=\"count\">").Text(text.Players(card.Players)).Raw("</p>");
        if (card.Top.Count == 0)
        {
            html.Raw("<p class=\"empty\">").Text(text.NoRecords).Raw("</p></article>");
            return;
        }
        html.Raw("<ol class=\"top\">");
        foreach (var row in card.Top)
        {
            html.Raw("<li><span class=\"rank\">").Text(row.Rank).Raw("</span> ")
                .Link(Layout.PlayerHref(row.PlayerId), Layout.PlayerName(text, row.PlayerId, row.Name), "who").Raw(" ")
                .Link(Layout.RecordHref(row.RecordId), LapText.Of(row.LapTime), "time");
            Layout.VerifiedMark(html, text, row.Verified);
            html.Raw("</li>");
        }
        html.Raw("</ol></article>");
    }
}

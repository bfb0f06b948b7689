namespace Emberlap.Server.Site.Daily;

/// <summary>
/// Which course the game gives a date as its course of the day. The server cannot draw one (the generator is
/// the game's, and the game finishes each draw with its autopilot before offering it), so it asks the game.
/// </summary>
public interface IDailyCourseDraw
{
    /// <summary>The course id of each date asked; null for a date the game offers no course on. Faults when the
    /// game cannot answer for every date.</summary>
    Task<IReadOnlyDictionary<DateOnly, string?>> DrawAsync(IReadOnlyList<DateOnly> dates, CancellationToken cancel);
}

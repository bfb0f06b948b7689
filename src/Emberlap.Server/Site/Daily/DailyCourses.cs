using System.Globalization;
using Emberlap.Protocol.Online;

namespace Emberlap.Server.Site.Daily;

/// <summary>
/// The courses of the day the site may call so: for each date from <see cref="DAYS_SHOWN"/> − 1 days ago to
/// today (by UTC, the game's calendar), the course the game names for it, asked once and kept (a date's course
/// never changes), and tomorrow's ahead of its day. Anyone may publish a course named like one, so the site
/// goes by the game's answer only, never by a course's name. Asking runs in the background, one request at a
/// time; until the game has answered for a date that date has no course of the day here, and a failed request
/// is logged and tried again after <see cref="RetryAfter"/>.
/// </summary>
public sealed class DailyCourses
{
    /// <summary>The days the front page lists a course of the day for: today and the six before.</summary>
    public const int DAYS_SHOWN = 7;

    public static readonly TimeSpan RetryAfter = TimeSpan.FromMinutes(5);

    private readonly IDailyCourseDraw _draw;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly Dictionary<DateOnly, string?> _known = new();
    private readonly object _gate = new();
    private Task _drawing = Task.CompletedTask;
    private DateTime _retryAt = DateTime.MinValue;

    public DailyCourses(IDailyCourseDraw draw, ILog log, Func<DateTime>? utcNow = null)
    {
        _draw = draw;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Refresh();
    }

    public DateOnly Today => DateOnly.FromDateTime(_utcNow());

    /// <summary>The request under way, or the last one (for a test to wait on).</summary>
    public Task Drawing
    {
        get { lock (_gate) return _drawing; }
    }

    /// <summary>Today and the days before it that the front page lists, newest first, each with its course's id
    /// where the game has named one.</summary>
    public IReadOnlyList<(DateOnly Date, string? Id)> Recent()
    {
        Refresh();
        var today = Today;
        lock (_gate)
            return Enumerable.Range(0, DAYS_SHOWN).Select(back => today.AddDays(-back)).Select(d => (d, _known.GetValueOrDefault(d))).ToList();
    }

    /// <summary>The date <paramref name="courseId"/> is the course of the day of, up to today; null for any other course.</summary>
    public DateOnly? DateOf(string courseId)
    {
        var today = Today;
        lock (_gate)
        {
            foreach (var (date, id) in _known)
                if (id == courseId && date <= today) return date;
        }
        return null;
    }

    /// <summary>Asks the game for the dates of the window it has not named yet, unless a request is under way or
    /// the last one failed a moment ago. Cheap when there is nothing to ask: every page that shows courses calls it.</summary>
    public void Refresh()
    {
        var today = Today;
        lock (_gate)
        {
            if (!_drawing.IsCompleted || _utcNow() < _retryAt) return;
            var missing = Enumerable.Range(-1, DAYS_SHOWN + 1).Select(back => today.AddDays(-back)).Where(d => !_known.ContainsKey(d)).ToList();
            if (missing.Count == 0) return;
            _drawing = Task.Run(() => Draw(missing));
        }
    }

    private async Task Draw(List<DateOnly> dates)
    {
        try
        {
            var answers = await _draw.DrawAsync(dates, CancellationToken.None).ConfigureAwait(false);
            lock (_gate)
            {
                foreach (var date in dates)
                    if (answers.TryGetValue(date, out var id) && (id == null || CourseIdentity.IsId(id))) _known[date] = id;
            }
            _log.Info("site: the game named the courses of the day of " + string.Join(", ", dates.Select(d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))));
        }
        catch (Exception e)
        {
            lock (_gate) _retryAt = _utcNow() + RetryAfter;
            _log.Warning("site: the game could not name the courses of the day (" + e.GetBaseException().Message + "); none is shown as one until it can, asked again in " + RetryAfter.TotalMinutes + " min");
        }
    }
}

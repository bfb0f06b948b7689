using System.Globalization;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// The course of the day: the generator draws it with the date as its seed, so every player gets the
/// same course on a date and another one the next day. The weekday sets how hard it is, from easy on
/// Monday to extreme on Sunday. A draw the autopilot cannot finish is drawn again with the next attempt,
/// which every player's game does the same way.
/// </summary>
public static class DailyCourse
{
    /// <summary>Draws given up before a date is said to have no course.</summary>
    public const int MAX_ATTEMPTS = 12;

    public const string NAME_PREFIX = "Daily ";

    // The shipped course whose band and length each weekday's course takes, Monday first.
    private static readonly int[] WeekdayCourse = [4, 14, 22, 30, 18, 26, 37];

    public static CourseDescription Draw(DateOnly date, int attempt = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(attempt);
        int index = WeekdayCourse[((int)date.DayOfWeek + 6) % 7];
        int seed = date.Year * 10000 + date.Month * 100 + date.Day + attempt * 1_000_003;
        var description = new CourseGenerator(seed).Generate(index);
        description.Name = NameOf(date);
        description.Comments.Clear();
        description.Comments.Add($"{description.Name}: the course of the day, drawn from seed {seed.ToString(CultureInfo.InvariantCulture)}");
        return description;
    }

    public static string NameOf(DateOnly date) => NAME_PREFIX + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The date of a daily course's name; null for any other name.</summary>
    public static DateOnly? DateOf(string name) =>
        name.StartsWith(NAME_PREFIX, StringComparison.Ordinal) && DateOnly.TryParseExact(name[NAME_PREFIX.Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>Today by the calendar of the world, not of the player's clock zone: one day for everybody.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);
}

using Emberlap.Game.Data.Docs;

namespace Emberlap.Game.Race.Catalogue;

/// <summary>Texts and ids of the "GameData" document, read by the race.</summary>
public static class GameDataText
{
    public const string DOCUMENT = "GameData";

    /// <summary>The loaded document, or null.</summary>
    public static DocsData? Document => DocsRoot.findData(DOCUMENT);

    /// <summary>The cell (row, column) as text; null when the document or the cell is missing or empty.</summary>
    public static string? Get(string row, string column)
    {
        var text = Document?.get<string>(row, column);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>"TRACK." + n: the row of the track with 1-based number n (the catalogue index + 1).</summary>
    public static string TrackRow(int number) => TrackRows.Of(number);

    /// <summary>
    /// The leaderboard of a track: the catalogue row's "boardid", or a described course's own board named after
    /// its id (it needs no document); null when there is none.
    /// </summary>
    public static string? BoardOf(int track)
    {
        if (DB.TrackOf(track)?.course is { } course) return course.BoardId;
        return Document == null ? null : Get(TrackRow(track + 1), "boardid");
    }

    /// <summary>The name a track is shown under: a described course's own, else its row's in the current language, else <paramref name="fallback"/>.</summary>
    public static string TrackName(int track, string fallback)
    {
        if (DB.TrackOf(track) is { course: not null } described) return described.name;
        return (Document == null || track < 0 ? null : Get(TrackRow(track + 1), "content")) ?? fallback;
    }

    /// <summary>"ACHIEVE." + n.</summary>
    public static string AchieveRow(int number) => AchieveRows.Of(number);

    // The results and the leaderboard calls read these rows at the end of every run: each row id is made once.
    private static readonly RowIds TrackRows = new("TRACK.");
    private static readonly RowIds AchieveRows = new("ACHIEVE.");

    private sealed class RowIds(string prefix)
    {
        private const int CACHED = 128;
        private readonly string?[] _ids = new string?[CACHED];

        public string Of(int number)
        {
            if ((uint)number >= CACHED) return prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A race between threads at worst makes the same text twice.
            return _ids[number] ??= prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Protocol.Online;
using Emberlap.Server.Verification;

namespace Emberlap.Server.Site.Daily;

/// <summary>
/// Asks the game's own program (the command the verifier setting names) for the courses of the day of some
/// dates: <c>emberlap course daily DATE ...</c> answers one JSON line a date, <c>{"date", "id", …}</c>. Started
/// as the verifier's workers are (lowered, no shell, only dates the server made as arguments); its answer is
/// read with bounds and every line checked, and one that does not finish in time is ended.
/// </summary>
public sealed class GameDailyCourseDraw(VerifierCommand game, TimeSpan? timeout = null) : IDailyCourseDraw
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>Longest answer line read; a line is a date, an id, a board and a name.</summary>
    public const int MAX_LINE = 1024;

    private const string FORMAT = "yyyy-MM-dd";

    public async Task<IReadOnlyDictionary<DateOnly, string?>> DrawAsync(IReadOnlyList<DateOnly> dates, CancellationToken cancel)
    {
        var asked = dates.Distinct().ToList();
        using var process = GameProgram.Start(game, ["course", "daily", .. asked.Select(d => d.ToString(FORMAT, CultureInfo.InvariantCulture))]);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout ?? DefaultTimeout);
        var answers = new Dictionary<DateOnly, string?>();
        try
        {
            process.StandardInput.Close();
            while (answers.Count < asked.Count && await ReadLineAsync(process.StandardOutput, limit.Token).ConfigureAwait(false) is { } line)
            {
                var (date, id) = Answer(line);
                if (!asked.Contains(date)) throw new InvalidDataException("the game answered for " + date.ToString(FORMAT, CultureInfo.InvariantCulture) + ", which was not asked");
                answers[date] = id;
            }
            if (answers.Count < asked.Count)
            {
                var missing = asked.First(d => !answers.ContainsKey(d));
                throw new InvalidDataException("the game named no course of the day for " + missing.ToString(FORMAT, CultureInfo.InvariantCulture));
            }
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("the game did not name the courses of the day within " + (timeout ?? DefaultTimeout).TotalSeconds + " s");
        }
        finally
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        return answers;
    }

    /// <summary>One answer line: its date and the course id (null: no course that day).</summary>
    /// <exception cref="InvalidDataException">The line is not such an answer.</exception>
    public static (DateOnly Date, string? Id) Answer(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 2 });
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String
                && DateOnly.TryParseExact(d.GetString(), FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                && root.TryGetProperty("id", out var id))
            {
                if (id.ValueKind == JsonValueKind.Null) return (date, null);
                if (id.ValueKind == JsonValueKind.String && CourseIdentity.IsId(id.GetString())) return (date, id.GetString());
            }
        }
        catch (JsonException)
        {
        }
        throw new InvalidDataException("the game's answer is no course of a date: " + (line.Length > 80 ? line[..80] + "…" : line));
    }

    private static async Task<string?> ReadLineAsync(StreamReader reader, CancellationToken cancel)
    {
        var line = new StringBuilder();
        var one = new char[1];
        while (true)
        {
            int read = await reader.ReadAsync(one.AsMemory(), cancel).ConfigureAwait(false);
            if (read == 0) return line.Length > 0 ? line.ToString() : null;
            if (one[0] == '\n') return line.ToString();
            if (line.Length >= MAX_LINE) throw new InvalidDataException("the game's answer has a line longer than " + MAX_LINE + " characters");
            line.Append(one[0]);
        }
    }
}

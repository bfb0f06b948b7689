using System.Globalization;
using System.Text.Json;

namespace Emberlap.Server.Site.Data;

/// <summary>
/// A record's splits as the store keeps them beside its ghost file: the run clock at each piece boundary
/// in seconds, comma-separated, taken from the file once when it is kept so that a page never parses a
/// whole run file.
/// </summary>
public static class SplitsText
{
    /// <summary>Most splits kept: more than any course has pieces.</summary>
    public const int MAX_SPLITS = 2000;

    public static string Format(IReadOnlyList<double> splits) =>
        string.Join(",", splits.Select(s => s.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>The splits of a kept text; none for a text that does not read.</summary>
    public static IReadOnlyList<double> Parse(string text)
    {
        if (text.Length == 0) return Array.Empty<double>();
        var parts = text.Split(',');
        var splits = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out splits[i])) return Array.Empty<double>();
        }
        return splits;
    }

    /// <summary>
    /// The splits of a ghost file that is the named record's run: an "emberlap ghost" object for that track
    /// and car whose "splits" are finite, rising times from 0 on. Null when the file is not such a run (it is
    /// then not kept); an empty list when it carries no splits.
    /// </summary>
    public static IReadOnlyList<double>? OfRunFile(string runFile, int track, int car)
    {
        try
        {
            using var file = JsonDocument.Parse(runFile);
            var root = file.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != "emberlap ghost") return null;
            if (!IsInt(root, "track", track) || !IsInt(root, "car", car)) return null;
            if (!root.TryGetProperty("splits", out var list)) return Array.Empty<double>();
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MAX_SPLITS) return null;
            var splits = new List<double>(list.GetArrayLength());
            double last = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double at) || !double.IsFinite(at) || at < last) return null;
                splits.Add(at);
                last = at;
            }
            return splits;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsInt(JsonElement root, string name, int expected) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int found) && found == expected;
}

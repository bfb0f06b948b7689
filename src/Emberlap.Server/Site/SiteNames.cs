using System.Text.Json;

namespace Emberlap.Server.Site;

/// <summary>
/// Track and car names in each language, read from the game's own text tables (the plain "GameData" language
/// files, rows "TRACK.n" and "CAR.n" with n = index + 1, column "content"), which the server's build copies
/// beside it. A table that is missing or does not read leaves that language's names to the fallback
/// ("Track 3"), with one log line; the server never needs the game itself.
/// </summary>
public sealed class SiteNames
{
    /// <summary>The folder beside the server's program that holds the copied text tables.</summary>
    public const string FOLDER = "site";

    private readonly Dictionary<string, Dictionary<string, string>> _byLanguage = new(StringComparer.Ordinal);

    public SiteNames(IReadOnlyDictionary<string, Dictionary<string, string>> byLanguage)
    {
        foreach (var (language, rows) in byLanguage) _byLanguage[language] = rows;
    }

    /// <summary>Reads GameData_LANGUAGE.txt of each of the site's languages from <paramref name="folder"/>.</summary>
    public static SiteNames Load(string folder, ILog log)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var text in new[] { SiteText.English, SiteText.Korean })
        {
            string path = Path.Combine(folder, "GameData_" + text.GameLanguage + ".txt");
            try
            {
                tables[text.GameLanguage] = ReadRows(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                log.Warning("site: the " + text.GameLanguage + " names of tracks and cars cannot be read from " + path + " (" + e.Message + "); pages number them instead");
            }
        }
        return new SiteNames(tables);
    }

    /// <summary>The rows of a text table whose first cell is text: row id → text.</summary>
    public static Dictionary<string, string> ReadRows(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in document.RootElement.GetProperty("cell").EnumerateObject())
        {
            if (row.Value.ValueKind == JsonValueKind.Array && row.Value.GetArrayLength() > 0 && row.Value[0].ValueKind == JsonValueKind.String)
                rows[row.Name] = row.Value[0].GetString()!;
        }
        return rows;
    }

    public string Track(int track, SiteText text) => Name("TRACK.", track, text, text.TrackFallback);

    public string Car(int car, SiteText text) => Name("CAR.", car, text, text.CarFallback);

    private string Name(string prefix, int index, SiteText text, string fallback)
    {
        string row = prefix + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_byLanguage.TryGetValue(text.GameLanguage, out var rows) && rows.TryGetValue(row, out var name) && name.Length > 0) return name;
        if (_byLanguage.TryGetValue(SiteText.English.GameLanguage, out var english) && english.TryGetValue(row, out var englishName) && englishName.Length > 0) return englishName;
        return text.Format(fallback, index + 1);
    }
}

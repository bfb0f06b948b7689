using System.Text.Json;
using Emberlap.Protocol.Online;
using Emberlap.Server.Site;
using Emberlap.Server.Store;

namespace Emberlap.Server.Courses;

/// <summary>
/// A shared course's record as the REST store takes and serves it: one JSON object with "id", "description"
/// (the course as the game writes it out: a "course NAME" line, then what the course is), "author", "races",
/// and, served, "name", "published" (the server's time) and "board". The server cannot lay a course out; it
/// keeps one only when its id is the hash of its description (<see cref="CourseIdentity"/>), its name and author
/// are fit to show, and it is no larger than a description may be. The game checks every course it downloads.
/// </summary>
public static class CourseRecord
{
    /// <summary>Largest description kept, as the game reads them.</summary>
    public const int MAX_DESCRIPTION = 64 * 1024;

    public const string PREFIX = "course ";

    /// <summary>The course a PUT of <paramref name="id"/> carries, or why it is not one to keep.</summary>
    public static (StoredCourse? Course, string? Problem) Read(string id, string json)
    {
        if (!CourseIdentity.IsId(id)) return (null, "a course id is " + CourseIdentity.LENGTH + " hexadecimal digits");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return (null, "not valid JSON");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "not a JSON object");
            if (Text(root, "id") != id) return (null, "\"id\" is not the course of the path");
            if (Text(root, "description") is not { } description) return (null, "no \"description\"");
            if (description.Length > MAX_DESCRIPTION) return (null, "the description is longer than " + MAX_DESCRIPTION + " characters");
            int eol = description.IndexOf('\n');
            if (!description.StartsWith(PREFIX, StringComparison.Ordinal) || eol < 0) return (null, "the description does not begin with its \"course\" line");
            if (CourseIdentity.OfText(description) != id) return (null, "the description is not the course " + id);
            if (PlayerNameRule.Fit(description[PREFIX.Length..eol]) is not { } name || name != description[PREFIX.Length..eol]) return (null, "the course's name is not fit to show");
            string author = "";
            if (Text(root, "author") is { Length: > 0 } given && (author = PlayerNameRule.Fit(given) ?? "") != given) return (null, "the author's name is not fit to show");
            int races = root.TryGetProperty("races", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out int n) && n > 0 ? 1 : 0;
            return (new StoredCourse(id, CourseIdentity.Board(id), name, author, description, 0, races), null);
        }
    }

    private static string? Text(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The record as served.</summary>
    public static void Write(Utf8JsonWriter json, StoredCourse course)
    {
        json.WriteStartObject();
        json.WriteString("id", course.Id);
        json.WriteString("name", course.Name);
        json.WriteString("author", course.Author);
        json.WriteString("description", course.Description);
        json.WriteNumber("published", course.Published);
        json.WriteNumber("races", course.Races);
        json.WriteNumber("board", course.Board);
        json.WriteEndObject();
    }

    public static string Json(StoredCourse course)
    {
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output)) Write(json, course);
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>The course id a run file names ("course": {"id"}); null for a file of a catalogue track or one that is no run file.</summary>
    public static string? OfRunFile(string runFile)
    {
        try
        {
            using var document = JsonDocument.Parse(runFile, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("course", out var course) && course.ValueKind == JsonValueKind.Object ? Text(course, "id") : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

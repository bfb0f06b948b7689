using System.Text;
using System.Text.Json;
using Emberlap.Server.Courses;
using Emberlap.Server.Store;

namespace Emberlap.Server.Http;

/// <summary>
/// The shared courses on the REST side, the game's cloud store's "courses" node:
/// <c>PUT /courses/ID.json</c> with a course's record publishes it the first time (its author and the server's
/// time kept) and counts one race of it every later time, answering the record as it stands (409 when another
/// course holds its board number); <c>GET /courses.json?orderBy="published"|"races"&amp;limitToLast=N</c> answers
/// the newest or most raced as one object <c>{ID: record, …}</c>. Records are checked by
/// <see cref="CourseRecord"/>; nothing else is served or stored under the node.
/// </summary>
public sealed class CourseRestApi(IRecordStore store, CourseBoards boards)
{
    public const string PATH = "courses";

    public async Task<RestAnswer> HandleAsync(string method, string[] parts, Dictionary<string, string> query, ReadOnlyMemory<byte> body)
    {
        return (method, parts.Length) switch
        {
            ("PUT", 2) => await PutAsync(parts[1], body).ConfigureAwait(false),
            ("GET", 1) => await ListAsync(query).ConfigureAwait(false),
            ("GET" or "PUT" or "POST", _) => RestAnswer.Error(404, "courses are written as /courses/ID.json and listed as /courses.json"),
            _ => RestAnswer.Error(405, "only GET and PUT"),
        };
    }

    private async Task<RestAnswer> PutAsync(string id, ReadOnlyMemory<byte> body)
    {
        var (json, refusal) = GhostRestApi.Utf8(body);
        if (json == null) return refusal!.Value;
        var (course, problem) = CourseRecord.Read(id, json);
        if (course == null) return RestAnswer.Error(400, "not a course: " + problem);
        var kept = await store.KeepCourseAsync(course.Value).ConfigureAwait(false);
        if (kept.BoardTaken) return RestAnswer.Error(409, "board " + course.Value.Board + " is another course's; change the course a little");
        boards.Known(kept.Course);
        return new RestAnswer(200, CourseRecord.Json(kept.Course));
    }

    private async Task<RestAnswer> ListAsync(Dictionary<string, string> query)
    {
        bool byRaces;
        switch (query.GetValueOrDefault("orderBy"))
        {
            case null or "\"published\"": byRaces = false; break;
            case "\"races\"": byRaces = true; break;
            default: return RestAnswer.Error(400, "orderBy must be \"published\" or \"races\"");
        }
        var (limit, refused) = GhostRestApi.Limit(query);
        if (refused != null) return refused.Value;
        var courses = await store.LastCoursesAsync(byRaces, limit).ConfigureAwait(false);
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            foreach (var course in courses)
            {
                json.WritePropertyName(course.Id);
                CourseRecord.Write(json, course);
            }
            json.WriteEndObject();
        }
        return new RestAnswer(200, Encoding.UTF8.GetString(output.ToArray()));
    }
}

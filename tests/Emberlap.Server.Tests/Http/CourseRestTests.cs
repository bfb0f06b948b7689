/*
 * Runs the REST handler in process against a real store, with no HTTP listener between them. A
 * course record is built from its description text, whose hash is its id, and the id in turn gives
 * the board number on which ghosts are posted. The tests follow that chain from publishing to
 * racing to ghosts, then break single links of it and check that nothing is stored.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberlap.Protocol.Online;
using Emberlap.Server.Http;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Tests.Http;

/// <summary>The shared courses on the REST side: published once under their content's id, counted as raced,
/// listed newest or most raced, refused when the record is not its course, and their boards open to ghosts.</summary>
public class CourseRestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets a folder of its
    /// own and SQLite starts empty.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-course-rest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The pieces must end with a line break or be empty, since FlatFinish follows them directly.
    /// </summary>
    private static string Description(string name, string pieces) => $"course {name}\npalette meadow\nFlatStart\n{pieces}FlatFinish\n";

    /// <summary>
    /// The id is hashed from the text unless the caller gives one. The "published" value of 1 is a
    /// decoy: it lies far from the present, so a server that trusted the sender would be noticed.
    /// </summary>
    private static (string Id, byte[] Body) Record(string name, string pieces, string author = "Ann", int races = 0, string? id = null, string? description = null)
    {
        var text = description ?? Description(name, pieces);
        id ??= CourseIdentity.OfText(text);
        var body = new JsonObject { ["id"] = id, ["name"] = name, ["author"] = author, ["description"] = text, ["races"] = races, ["published"] = 1 }.ToJsonString();
        return (id, Encoding.UTF8.GetBytes(body));
    }

    private static Task<RestAnswer> Put(GhostRestApi api, (string Id, byte[] Body) record) => api.HandleAsync("PUT", $"/courses/{record.Id}.json", record.Body);

    private static async Task<List<(string Id, JsonElement Record)>> List(GhostRestApi api, string order)
    {
        var answer = await api.HandleAsync("GET", $"/courses.json?orderBy=%22{order}%22&limitToLast=10", default);
        Assert.Equal(200, answer.Status);
        // The answer is one JSON object whose members stand in result order, so the enumeration
        // must keep that order. Clone detaches each value from its document.
        return JsonDocument.Parse(answer.Body).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_course_is_published_once_counted_when_raced_and_listed_newest_or_most_raced(string backend)
    {
        // The backend name comes from the Store attributes, so the same expectations hold for
        // SQLite and PostgreSQL.
        await using var store = ServerFixture.OpenStore(backend, _folder);
        var api = new GhostRestApi(store, Catalogue.Game);
        var first = Record("Hill Run", "FlatLong\nFlatRight\n");
        var second = Record("Flat Out", "FlatLong\nFlatLong\n", author: "Bo");
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var published = await Put(api, first);
        Assert.Equal(200, published.Status);
        var record = JsonDocument.Parse(published.Body).RootElement;
        Assert.Equal(("Hill Run", "Ann", 0, CourseIdentity.Board(first.Id)), (record.GetProperty("name").GetString(), record.GetProperty("author").GetString(), record.GetProperty("races").GetInt32(), record.GetProperty("board").GetInt32()));
        // The server's clock, not the sender's.
        Assert.InRange(record.GetProperty("published").GetInt64(), before, before + 60_000);
        Assert.Equal(200, (await Put(api, second)).Status);

        // Every later write of the same course is one race of it; what was first published stays.
        var renamed = Record("Hill Run", "FlatLong\nFlatRight\n", author: "Mallory", races: 40);
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await Put(api, renamed)).Status);
        var raced = await List(api, "races");
        // The order is ascending with the largest last, as limitToLast implies: the second course
        // has 0 races and the first has 3. The first publication does not count as a race, and
        // neither do the 40 races the sender claimed.
        Assert.Equal([second.Id, first.Id], raced.Select(c => c.Id));
        Assert.Equal(("Ann", 3), (raced[1].Record.GetProperty("author").GetString(), raced[1].Record.GetProperty("races").GetInt32()));
        Assert.Equal([first.Id, second.Id], (await List(api, "published")).Select(c => c.Id));

        // Ghosts and their reads open on a board once its course is kept, and only then.
        var ghost = Encoding.UTF8.GetBytes("{\"recordPositionList\":[{\"x\":1,\"y\":2,\"z\":3}]}");
        // The board number is the track in the path. The same ghost is refused below for a course
        // that was never published, so the difference lies in the board and not in the body.
        Assert.Equal(200, (await api.HandleAsync("POST", $"/{CourseIdentity.Board(first.Id)}.json", ghost)).Status);
        var unknown = Record("Never Shared", "FlatShort\n");
        Assert.Equal(400, (await api.HandleAsync("POST", $"/{CourseIdentity.Board(unknown.Id)}.json", ghost)).Status);
        Assert.Equal(400, (await api.HandleAsync("GET", $"/{CourseIdentity.Board(unknown.Id)}.json", default)).Status);
    }

    public static TheoryData<string, string, string> Refusals()
    {
        var good = Record("Fine", "FlatLong\n");
        // Parses the good record afresh for each row, so that a change made for one row cannot
        // leak into the next.
        string Body(Action<JsonObject> change)
        {
            var o = JsonNode.Parse(good.Body)!.AsObject();
            change(o);
            return o.ToJsonString();
        }
        // Each row gives the id in the path, the body and a fragment of the expected error. The
        // last two rows hash their id from the bad text itself, so path, id and description agree
        // and only the check of the name or of the length can refuse them.
        return new()
        {
            { good.Id, Body(o => o["id"] = new string('0', 32)), "\"id\" is not the course of the path" },
            { good.Id, Body(o => o["description"] = Description("Fine", "FlatShort\n")), "the description is not the course" },
            { good.Id, Body(o => o.Remove("description")), "no \"description\"" },
            { good.Id, Body(o => o["description"] = "palette meadow\nFlatStart\n"), "does not begin with its \"course\" line" },
            { good.Id, Body(o => o["author"] = "evil\u202Eeman"), "the author's name is not fit to show" },
            { good.Id, "[1, 2]", "not a JSON object" },
            { good.Id, "{\"id\":", "not valid JSON" },
            { "NOT-AN-ID", Body(_ => { }), "a course id is 32 hexadecimal digits" },
            { CourseIdentity.OfText("course a\u0007b\nFlatStart\n"), new JsonObject { ["id"] = CourseIdentity.OfText("course a\u0007b\nFlatStart\n"), ["description"] = "course a\u0007b\nFlatStart\n" }.ToJsonString(), "the course's name is not fit to show" },
            { CourseIdentity.OfText("course Big\n" + new string('x', 70_000)), new JsonObject { ["id"] = CourseIdentity.OfText("course Big\n" + new string('x', 70_000)), ["description"] = "course Big\n" + new string('x', 70_000) }.ToJsonString(), "longer than" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_that_is_not_its_course_is_refused_and_keeps_nothing(string id, string body, string why)
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        var api = new GhostRestApi(store, Catalogue.Game);

        var answer = await api.HandleAsync("PUT", $"/courses/{id}.json", Encoding.UTF8.GetBytes(body));

        Assert.Equal(400, answer.Status);
        Assert.Contains(why, JsonDocument.Parse(answer.Body).RootElement.GetProperty("error").GetString());
        // An error answer alone would not show that the record was turned away before it was
        // written, so the listing is checked too.
        Assert.Empty(await List(api, "published"));
    }

    [Fact]
    public async Task A_course_whose_board_another_holds_is_refused_and_the_other_stays()
    {
        await using var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        var api = new GhostRestApi(store, Catalogue.Game);
        var course = Record("Taken", "FlatLong\n");
        // Another course's id that ends up on the same board (ids are hashes, so it is put in by hand).
        var holder = new StoredCourse(new string('a', 32), CourseIdentity.Board(course.Id), "Holder", "", Description("Holder", ""), 0, 0);
        // Goes straight to the store, because the REST side would refuse an id that is not the
        // hash of its description.
        Assert.True((await store.KeepCourseAsync(holder)).Published);

        var answer = await Put(api, course);

        // The record itself is valid, so the answer is a conflict, 409, and not the 400 of a
        // malformed one. The holder must still be the only course listed.
        Assert.Equal(409, answer.Status);
        Assert.Equal([holder.Id], (await List(api, "published")).Select(c => c.Id));
        // Courses can only be written by PUT under their id, so a POST to the list finds no route;
        // ordering by "name" is a known route with a refused query, hence 400.
        Assert.Equal(404, (await api.HandleAsync("POST", "/courses.json", course.Body)).Status);
        Assert.Equal(400, (await api.HandleAsync("GET", "/courses.json?orderBy=%22name%22", default)).Status);
    }
}

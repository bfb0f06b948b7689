using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Server.Courses;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;

namespace Emberlap.Server.Http;

/// <summary>An HTTP answer: the status and its JSON body.</summary>
public readonly record struct RestAnswer(int Status, string Body)
{
    public static RestAnswer Error(int status, string why) => new(status, "{\"error\":" + JsonSerializer.Serialize(why) + "}");
}

/// <summary>
/// The realtime database's REST subset, served from the server's store:
/// <c>POST /TRACK.json</c> appends a ghost under a new append key and answers <c>{"name":KEY}</c>;
/// <c>PUT /TRACK/KEY.json</c> writes one and answers it back;
/// <c>GET /TRACK.json?orderBy="timestamp"&amp;limitToLast=N</c> answers the last N as one object
/// <c>{KEY: ghost, …}</c> (<c>orderBy="$key"</c> orders by key alone). Only well-formed ghost data under a
/// track of the catalogue (or under the board number of a shared course the store keeps) is stored; anything
/// else is a 4xx and stores nothing. Shared courses themselves live under <c>/courses</c> (<see cref="CourseRestApi"/>).
/// </summary>
public sealed class GhostRestApi(IRecordStore store, Catalogue catalogue, AppendKeys? keys = null, CourseBoards? boards = null)
{
    /// <summary>Records one GET answers at most, also when it names no limit.</summary>
    public const int MAX_LIMIT = 1000;

    /// <summary>Keys a PUT may name: the append keys' characters, and record ids in decimal.</summary>
    public const int MAX_KEY_LENGTH = 128;

    private readonly AppendKeys _keys = keys ?? new AppendKeys();
    private readonly CourseBoards _boards = boards ?? new CourseBoards(store);
    private CourseRestApi? _courses;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public async Task<RestAnswer> HandleAsync(string method, string target, ReadOnlyMemory<byte> body)
    {
        int queryAt = target.IndexOf('?');
        string path = Uri.UnescapeDataString(queryAt < 0 ? target : target[..queryAt]).TrimStart('/');
        var query = ParseQuery(queryAt < 0 ? "" : target[(queryAt + 1)..]);
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return RestAnswer.Error(404, "paths end in .json");
        var parts = path[..^".json".Length].Split('/');
        if (parts.Length is < 1 or > 2) return RestAnswer.Error(404, "no such path");
        try
        {
            if (parts[0] == CourseRestApi.PATH) return await (_courses ??= new CourseRestApi(store, _boards)).HandleAsync(method, parts, query, body).ConfigureAwait(false);
            if (await TrackAsync(parts[0]).ConfigureAwait(false) is not { } track) return RestAnswer.Error(400, "no track " + parts[0] + " in the catalogue nor a shared course's board");
            if (method is "POST" or "PUT" && query.Count > 0) return RestAnswer.Error(400, "a write takes no query");
            return (method, parts.Length) switch
            {
                ("POST", 1) => await AppendAsync(track, body).ConfigureAwait(false),
                ("PUT", 2) => await PutAsync(track, parts[1], body).ConfigureAwait(false),
                ("GET", 1) => await QueryAsync(track, query).ConfigureAwait(false),
                ("POST" or "PUT" or "GET", _) => RestAnswer.Error(404, "no such path"),
                _ => RestAnswer.Error(405, "only GET, PUT and POST"),
            };
        }
        catch (StoreFailedException)
        {
            return RestAnswer.Error(503, "the store failed");
        }
    }

    private async Task<RestAnswer> AppendAsync(int track, ReadOnlyMemory<byte> body)
    {
        var (json, refusal) = Ghost(body);
        if (json == null) return refusal!.Value;
        string key = _keys.Next();
        await store.PutGhostAsync(track, key, json).ConfigureAwait(false);
        return new RestAnswer(200, "{\"name\":\"" + key + "\"}");
    }

    private async Task<RestAnswer> PutAsync(int track, string key, ReadOnlyMemory<byte> body)
    {
        if (!IsKey(key)) return RestAnswer.Error(400, "a key is 1 to " + MAX_KEY_LENGTH + " characters of " + AppendKeys.ALPHABET);
        var (json, refusal) = Ghost(body);
        if (json == null) return refusal!.Value;
        await store.PutGhostAsync(track, key, json).ConfigureAwait(false);
        return new RestAnswer(200, json);
    }

    private async Task<RestAnswer> QueryAsync(int track, Dictionary<string, string> query)
    {
        bool byKey;
        switch (query.GetValueOrDefault("orderBy"))
        {
            case "\"timestamp\"": byKey = false; break;
            case null or "\"$key\"": byKey = true; break;
            default: return RestAnswer.Error(400, "orderBy must be \"timestamp\" or \"$key\"");
        }
        var (limit, refused) = Limit(query);
        if (refused != null) return refused.Value;
        // Any other part of a query (shallow, startAt, ...) would change the answer's meaning: refused, not ignored.
        if (query.Keys.FirstOrDefault(k => k is not ("orderBy" or "limitToLast")) is { } other)
            return RestAnswer.Error(400, "only orderBy and limitToLast are served, not " + other);
        var ghosts = await store.LastGhostsAsync(track, limit, byKey).ConfigureAwait(false);
        var answer = new StringBuilder("{");
        foreach (var ghost in ghosts)
        {
            if (answer.Length > 1) answer.Append(',');
            answer.Append(JsonSerializer.Serialize(ghost.Key)).Append(':').Append(ghost.Json);
        }
        return new RestAnswer(200, answer.Append('}').ToString());
    }

    private static (string? Json, RestAnswer? Refusal) Ghost(ReadOnlyMemory<byte> body)
    {
        var (json, refusal) = Utf8(body);
        if (json == null) return (null, refusal);
        string? problem = GhostDataCheck.Problem(json);
        return problem == null ? (json, null) : (null, RestAnswer.Error(400, "not ghost data: " + problem));
    }

    // A track of the catalogue, or the board of a course the store keeps.
    private async Task<int?> TrackAsync(string text)
    {
        if (text.Length == 0 || text.Length > 10 || (text.Length > 1 && text[0] == '0')) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int track)) return null;
        if (catalogue.HasTrack(track)) return track;
        return await _boards.CourseOfAsync(track).ConfigureAwait(false) != null ? track : null;
    }

    /// <summary>The query's limitToLast: every one up to <see cref="MAX_LIMIT"/>; null (with its refusal) for one that is not a count.</summary>
    internal static (int Limit, RestAnswer? Refusal) Limit(Dictionary<string, string> query)
    {
        int limit = MAX_LIMIT;
        if (query.TryGetValue("limitToLast", out var text) &&
            (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MAX_LIMIT))
            return (0, RestAnswer.Error(400, "limitToLast must be 1 to " + MAX_LIMIT));
        return (limit, null);
    }

    /// <summary>A body as UTF-8 text; null (with its refusal) for one that is not.</summary>
    internal static (string? Text, RestAnswer? Refusal) Utf8(ReadOnlyMemory<byte> body)
    {
        try
        {
            return (StrictUtf8.GetString(body.Span), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, RestAnswer.Error(400, "the body is not UTF-8"));
        }
    }

    private static bool IsKey(string key) =>
        key.Length is > 0 and <= MAX_KEY_LENGTH && key.All(c => c < 128 && AppendKeys.ALPHABET.Contains(c));

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            map[Uri.UnescapeDataString(kv[0].Replace('+', ' '))] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : "";
        }
        return map;
    }
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>
/// The cloud database over its REST interface at a base URL: <c>POST {url}/{path}.json</c> appends and
/// answers <c>{"name": key}</c>; <c>PUT {url}/{path}.json</c> writes; <c>GET {url}/{path}.json?orderBy="member"&amp;limitToLast=N</c>
/// answers an object of the kept children in no defined order, which is sorted here by the query's rule.
/// Every request is limited in time and every answer in size, since the server is outside the game. A read
/// follows a few redirects within the database's own origin (scheme, host and port); a redirect elsewhere,
/// or of a write (whose body is never sent again), is a failure that says so.
/// </summary>
public sealed class RestCloudDatabase : ICloudDatabase, IDisposable
{
    /// <summary>Largest answer read, in bytes: ten ghosts of a long run fit many times over.</summary>
    public const long DefaultMaxAnswerBytes = 16 * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly long _maxAnswerBytes;
    private readonly PendingOperations _pending = new();

    /// <summary>Redirects a read follows at most, each within the database's origin.</summary>
    public const int MaxRedirects = 3;

    /// <exception cref="ArgumentException">The URL is not an absolute http or https URL; the message names
    /// it without what may be a secret (its user part and query).</exception>
    /// <param name="handler">The HTTP handler to send through (tests); it should not follow redirects itself.</param>
    public RestCloudDatabase(string baseUrl, TimeSpan? timeout = null, long maxAnswerBytes = DefaultMaxAnswerBytes, HttpMessageHandler? handler = null)
    {
        if (!Uri.TryCreate(baseUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
        {
            throw new ArgumentException($"the cloud database URL {Shown(baseUrl)} is not an http or https address without a query", nameof(baseUrl));
        }
        _baseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _maxAnswerBytes = maxAnswerBytes;
        // Redirects are followed here, where their target can be checked; the handler's own would go anywhere
        // and send a write's body again.
        _http = handler == null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? DefaultTimeout;
        _http.MaxResponseContentBufferSize = Math.Min(int.MaxValue, maxAnswerBytes);
        Root = new CloudReference(this, "");
    }

    public CloudReference Root { get; }

    /// <summary>
    /// Append is async, so even a bad path comes back as a faulted task, not as an exception from
    /// this call.
    /// </summary>
    public Task<string> AppendAsync(string path, string rawJson) => _pending.Track(Append(path, rawJson));

    public Task WriteAsync(string path, string rawJson) => _pending.Track(Write(path, rawJson));

    private async Task<string> Append(string path, string rawJson)
    {
        CloudPath.CheckPath(path);
        var answer = await SendAsync(HttpMethod.Post, path, "", rawJson).ConfigureAwait(false);
        using var document = Parse(answer);
        // The key comes from the server, so it must pass the same rules as a local one before
        // callers build paths from it.
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("name", out var name)
            && name.ValueKind == JsonValueKind.String
            && CloudPath.IsValidKey(name.GetString()!))
        {
            return name.GetString()!;
        }
        throw new InvalidDataException("the cloud database's answer to an append names no key");
    }

    private async Task Write(string path, string rawJson)
    {
        CloudPath.CheckPath(path);
        // CheckPath accepts the empty root path, and a PUT there would replace the whole tree.
        if (path.Length == 0) throw new ArgumentException("the root cannot be written as one value", nameof(path));
        await SendAsync(HttpMethod.Put, path, "", rawJson).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<CloudChild>> QueryLastAsync(string path, string orderByChild, int limitToLast)
    {
        CloudPath.CheckPath(path);
        CloudPath.CheckKey(orderByChild);
        // The member name goes in JSON quotes, then escaped: "score" with limit 10 gives
        // ?orderBy=%22score%22&limitToLast=10. int.MaxValue, which OrderByChild passes, means no
        // limit and is left out.
        string query = "?orderBy=" + Uri.EscapeDataString("\"" + orderByChild + "\"") + (limitToLast < int.MaxValue ? "&limitToLast=" + limitToLast : "");
        var answer = await SendAsync(HttpMethod.Get, path, query, null).ConfigureAwait(false);
        using var document = Parse(answer);
        var root = document.RootElement;
        // A JSON null means there is nothing at the path, which is an empty result and not an
        // error.
        if (root.ValueKind == JsonValueKind.Null) return Array.Empty<CloudChild>();
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the cloud database's answer to a query is not an object");
        var children = new List<CloudChild>();
        foreach (var member in root.EnumerateObject())
        {
            // A key the database could never have made is not one of its children.
            if (CloudPath.IsValidKey(member.Name)) children.Add(new CloudChild(member.Name, member.Value.GetRawText()));
        }
        // Sorting also applies the limit again, so a server that sends too many children still
        // yields at most limitToLast.
        return CloudOrder.LastOrdered(children, orderByChild, limitToLast);
    }

    private string Url(string path, string query)
    {
        var sb = new StringBuilder(_baseUrl);
        // Names are escaped one by one so the slashes between them survive: "a b/c" becomes
        // "/a%20b/c".
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) sb.Append('/').Append(Uri.EscapeDataString(part));
        // The root needs its own slash, giving "/db/.json"; without it the request would go to
        // "/db.json".
        if (path.Length == 0) sb.Append('/');
        sb.Append(".json").Append(query);
        return sb.ToString();
    }

    /// <summary>
    /// One request and its whole answer within the timeout. A server that does not answer in time is a
    /// failure that says so (a <see cref="TimeoutException"/>), not a cancelled request: nobody cancels it.
    /// </summary>
    private async Task<byte[]> SendAsync(HttpMethod method, string path, string query, string? body)
    {
        try
        {
            return await SendOnceAsync(method, path, query, body).ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            throw new TimeoutException($"the cloud database did not answer within {_http.Timeout.TotalSeconds:0.#} s", e);
        }
    }

    private async Task<byte[]> SendOnceAsync(HttpMethod method, string path, string query, string? body)
    {
        using var timeout = new CancellationTokenSource(_http.Timeout);
        using var response = await SendFollowingAsync(method, new Uri(Url(path, query)), body, timeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the cloud database answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        if (response.Content.Headers.ContentLength > _maxAnswerBytes) throw new InvalidDataException($"the cloud database's answer is larger than {_maxAnswerBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > _maxAnswerBytes) throw new InvalidDataException($"the cloud database's answer is larger than {_maxAnswerBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The answer to the request, after the redirects a read may follow.</summary>
    private async Task<HttpResponseMessage> SendFollowingAsync(HttpMethod method, Uri url, string? body, CancellationToken cancel)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(method, url);
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is < 300 or > 399 or 304) return response;
            var to = response.Headers.Location is { } location ? new Uri(url, location) : null;
            response.Dispose();
            string redirect = $"the cloud database answered {status} to {(to == null ? "no address" : Shown(to.ToString()))}";
            if (method != HttpMethod.Get) throw new HttpRequestException(redirect + "; a write is not sent again elsewhere");
            if (to == null || Uri.Compare(to, url, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                throw new HttpRequestException(redirect + "; a redirect off its own host is not followed");
            if (redirects == MaxRedirects) throw new HttpRequestException(redirect + $"; more than {MaxRedirects} redirects are not followed");
            url = to;
        }
    }

    /// <summary>An address as a log line may show it: scheme, host, port and path, without the user part
    /// and the query (where tokens travel); one that does not parse is not shown at all.</summary>
    internal static string Shown(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Host.Length == 0) return "(not shown: it does not read as an address)";
        bool hidden = uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0;
        return "\"" + uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) + "\"" + (hidden ? " (a part of it not shown)" : "");
    }

    private static JsonDocument Parse(byte[] answer)
    {
        try
        {
            // Nesting deeper than 64 levels, like an empty body, raises JsonException and so
            // becomes InvalidDataException. The caller disposes the document.
            return JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the cloud database's answer is not JSON: " + e.Message, e);
        }
    }

    /// <summary>Lets the writes under way end (for a few seconds at most), then closes the client.</summary>
    public void Dispose()
    {
        // Must come before the client is disposed, which cancels requests in flight. It blocks the
        // calling thread for up to the grace time.
        _pending.Drain(PendingOperations.DefaultGrace);
        _http.Dispose();
    }
}

/*
 * Exercises HTTP requests, the services built on them and their small helpers, mostly against a
 * loopback server. A typical test creates an in-memory scene, attaches a request object,
 * subscribes an Outcome and calls request(). Progress then depends on the scene being ticked,
 * either by TickUntil, which also gives the socket real time, or by a plain loop when only frame
 * time matters. Assertions compare the recorded events, what the server saw and the warnings in
 * the memory log.
 */
using System.Diagnostics;
using System.Text;
using Emberlap.Game.Data.Http;
using Emberlap.Game.Data.Json;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

using static Emberlap.Game.Data.Http.esHttpConstans;

namespace Emberlap.Game.Tests.Data.Http;

public class HttpRequestTests
{
    /// <summary>
    /// The caller owns the scene and has to dispose it, which the tests do through a separate using
    /// variable because a deconstructed tuple can't be declared with using.
    /// </summary>
    private static (Scene, SceneHost, MemoryLog) NewScene()
    {
        var log = new MemoryLog();
        var scene = new Scene(PlatformServices.InMemory(log));
        return (scene, new SceneHost(scene), log);
    }

    /// <summary>Ticks the scene until the condition holds; the wall clock only bounds the wait for the socket.</summary>
    private static async Task TickUntil(SceneHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the request did not complete");
            host.Tick(0.01f);
            // Yields real time so the server and socket can work between frames. Frame time is
            // decoupled from it: each pass adds 0.01 s to the scene however long the delay really
            // takes.
            await Task.Delay(2);
        }
    }

    private static (int, string, byte[]) Ok(string body, string type = "text/plain") => (200, type, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Records callbacks in the order they arrive, so a test can detect a wrong kind of event as
    /// well as a repeated one. Failures are stored as kind and message joined by a colon, for
    /// example "FAIL:HTTP 500 Error".
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Events = new();
        public object? Data;

        /// <summary>
        /// Call this before request(), since an invalid request raises its failure inside that call
        /// and a later subscriber would miss it.
        /// </summary>
        public void Watch(esHttpRequest r)
        {
            r.eSuccess += d => { Events.Add("success"); Data = d; };
            r.eFail += (e, m) => Events.Add(e + ":" + m);
        }
    }

    [Fact]
    public async Task Get_sends_the_parameters_in_the_query_and_decodes_the_json_answer_once()
    {
        // The =i= suffix marks the number as an int, which is why the decoded value equals
        // DataValue.From(1); a number without a suffix would decode as a double.
        using var server = new LoopbackHttpServer(_ => Ok("{\"ok\": 1=i=, \"name\": \"x\"}", "application/json"));
        var (scene, host, _) = NewScene();
        using var _s = scene;
        var request = esHttpRequest.attachHttpObject<esHttpJson>(null, "getter", autoDetach: false);
        request.mainUrl = server.BaseUrl;
        request.subUrl = "/ranking";
        request.addParams("a", "1");
        // A parameter with an empty value is left out of the query, so the expected target goes
        // from a straight to c.
        request.addParams("b", "");
        request.addParams("c", "3 & d=4");
        var outcome = new Outcome();
        outcome.Watch(request);

        Assert.True(request.request());
        await TickUntil(host, () => outcome.Events.Count > 0);
        // Extra frames after completion would expose a second success event, which the exact
        // comparison of the list below would catch.
        for (int i = 0; i < 5; i++) host.Tick(0.01f);

        Assert.Equal(["success"], outcome.Events);
        var table = ((DataValue)outcome.Data!).AsTable!;
        Assert.Equal(DataValue.From(1), table["ok"]);
        Assert.True(Assert.Single(server.Requests) is { Method: "GET", Target: "/ranking?a=1&c=3%20%26%20d%3D4" });
        // A finished request destroys its own game object, even though autoDetach was false.
        Assert.True(request.GameObject.IsDestroyed);
    }

    [Fact]
    public async Task Post_sends_the_parameters_as_a_form()
    {
        using var server = new LoopbackHttpServer(_ => Ok(""));
        var (scene, host, _) = NewScene();
        using var _s = scene;
        var request = esHttpRequest.attachHttpObject<esHttpJson>(null, "poster", false);
        request.mainUrl = server.BaseUrl + "/save";
        request.method = eMethod.POST;
        request.addParams("id", "7");
        // The non-ASCII letter shows that form values are escaped as UTF-8 bytes: é becomes C3 A9,
        // hence %C3%A9 in the body.
        request.addParams("name", "é");
        var outcome = new Outcome();
        outcome.Watch(request);
        request.request();
        await TickUntil(host, () => outcome.Events.Count > 0);

        Assert.Equal(["success"], outcome.Events);
        Assert.Null(outcome.Data); // an empty answer decodes to nothing
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/save", "id=7&name=%C3%A9"), (seen.Method, seen.Target, seen.Body));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
    }

    [Fact]
    public async Task Post_with_files_sends_a_multipart_form_and_a_missing_file_fails()
    {
        using var server = new LoopbackHttpServer(_ => Ok("done"));
        var (scene, host, _) = NewScene();
        using var _s = scene;
        // The GUID keeps parallel or repeated runs from sharing an upload file.
        var file = Path.Combine(Path.GetTempPath(), "emberlap-upload-" + Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllText(file, "ghost-bytes");
        try
        {
            var request = esHttpRequest.attachHttpObject<esHttpRequest>(null, "upload", false);
            request.mainUrl = server.BaseUrl + "/upload";
            request.method = eMethod.POST;
            request.addParams("track", "3");
            // Adding a file is what turns the POST into multipart/form-data; the same method with
            // parameters alone is sent URL-encoded.
            request.addFileStream("ghost", file);
            var outcome = new Outcome();
            outcome.Watch(request);
            request.request();
            await TickUntil(host, () => outcome.Events.Count > 0);
            Assert.Equal(["success"], outcome.Events);
            // The base request type delivers the body as a plain string, whereas esHttpJson would
            // decode it.
            Assert.Equal("done", outcome.Data);
            var seen = Assert.Single(server.Requests);
            Assert.StartsWith("multipart/form-data", seen.ContentType);
            Assert.Contains("ghost-bytes", seen.Body);
            Assert.Contains("name=track", seen.Body);

            var missing = esHttpRequest.attachHttpObject<esHttpRequest>(null, "missing", false);
            missing.mainUrl = server.BaseUrl;
            missing.method = eMethod.POST;
            // No file with this suffix is ever created, so the request has to turn the failed open
            // into a FAIL event instead of letting an exception escape from request() or a tick.
            missing.addFileStream("ghost", file + ".gone");
            var second = new Outcome();
            second.Watch(missing);
            missing.request();
            await TickUntil(host, () => second.Events.Count > 0);
            Assert.StartsWith("FAIL:", Assert.Single(second.Events));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task An_error_status_and_a_refused_connection_report_FAIL_with_a_warning()
    {
        using var server = new LoopbackHttpServer(_ => (500, "text/plain", Encoding.UTF8.GetBytes("boom")));
        var (scene, host, log) = NewScene();
        using var _s = scene;
        var failing = esHttpRequest.attachHttpObject<esHttpJson>(null, "failing", false);
        failing.mainUrl = server.BaseUrl;
        var outcome = new Outcome();
        outcome.Watch(failing);
        failing.request();
        await TickUntil(host, () => outcome.Events.Count > 0);
        Assert.Equal(["FAIL:HTTP 500 Error"], outcome.Events);
        // The log line starts with the name given to attachHttpObject, so a warning can be matched
        // to its request.
        Assert.Contains("[failing]Error: HTTP 500 Error", log.Messages(LogLevel.Warning));

        // The using declaration disposes the server again when the method ends, so Dispose has to
        // tolerate a second call.
        server.Dispose();
        using var refusedPort = new RefusedPort();
        var refused = esHttpRequest.attachHttpObject<esHttpJson>(null, "refused", false);
        refused.mainUrl = "http://127.0.0.1:" + refusedPort.Port;
        var second = new Outcome();
        second.Watch(refused);
        refused.request();
        await TickUntil(host, () => second.Events.Count > 0);
        // Only the kind is compared, because the text after it comes from the failed connection
        // rather than from a status code.
        Assert.StartsWith("FAIL:", Assert.Single(second.Events));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_timeOut_seconds_of_frames()
    {
        // A null answer makes the server hold the request open, leaving the time-out as the only
        // way for it to end.
        using var server = new LoopbackHttpServer(_ => null);
        var (scene, host, log) = NewScene();
        using var _s = scene;
        var request = esHttpRequest.attachHttpObject<esHttpJson>(null, "slow", false);
        request.mainUrl = server.BaseUrl;
        request.timeOut = 30f;
        var outcome = new Outcome();
        outcome.Watch(request);
        request.request();

        for (int i = 0; i < 119; i++) host.Tick(0.25f); // 29.75 s of frames
        Assert.Empty(outcome.Events);
        // This 120th tick brings the total to exactly 30 s, so reaching the limit already counts
        // as a time-out. Steps of 0.25 add up without rounding error, which keeps the boundary
        // exact.
        host.Tick(0.25f);
        Assert.Single(outcome.Events);
        Assert.StartsWith("TIME_OUT:", outcome.Events[0]);
        Assert.Contains("[slow]Time out.....", log.Messages(LogLevel.Warning));
        // One more frame past the limit shows that the time-out is reported once and not repeated.
        host.Tick(0.25f);
        Assert.Single(outcome.Events);
    }

    [Fact]
    public void An_empty_url_is_invalid_at_once()
    {
        var (scene, _, log) = NewScene();
        using var _s = scene;
        var request = esHttpRequest.attachHttpObject<esHttpJson>(null, "nourl", false);
        var outcome = new Outcome();
        outcome.Watch(request);
        // No tick follows: the false result, the INVALID event and the warning must all be there
        // when request() returns.
        Assert.False(request.request());
        Assert.Equal(["INVALID:Check url and parameters!"], outcome.Events);
        Assert.Contains("[nourl]Invalid url or parameter.....", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Target for service callbacks that are registered by method name as well as by object. It
    /// stores the picture's length instead of its bytes, so a four-byte picture for u1 is recorded
    /// as "u1 4".
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Failed(string message) => Calls.Add(message);
        public void Got(string user, string url, byte[]? picture) => Calls.Add(user + " " + picture?.Length);
    }

    /// <summary>
    /// Minimal service: the base class supplies execute, and this type only provides the server
    /// address and the path. Url can be set after construction because getMainUrl reads it on
    /// demand.
    /// </summary>
    private sealed class PingService : esHttpSvrBase
    {
        public string Url = "";
        public override string? getMainUrl() => Url;
        public override bool request(esHttpRequest? request) => execute(request, "/ping");
    }

    [Fact]
    public async Task Services_take_the_app_time_out_and_report_through_their_callbacks()
    {
        // One server covers both outcomes: targets beginning with /pic get the first four bytes of
        // the PNG signature, and everything else, including /ping, gets a 404.
        using var server = new LoopbackHttpServer(s => s.Target.StartsWith("/pic", StringComparison.Ordinal)
            ? (200, "image/png", new byte[] { 137, 80, 78, 71 })
            : (404, "text/plain", []));
        var (scene, host, _) = NewScene();
        using var _s = scene;
        var appGo = scene.CreateGameObject("HttpApp");
        var app = appGo.AddComponent<esHttpApp>();
        app.timeOut = 12f;
        var receiver = scene.CreateGameObject("receiver").AddComponent<Receiver>();

        var pingGo = new GameObject("ping");
        var ping = pingGo.AddComponent<PingService>();
        ping.uniqueName = "ping";
        ping.Url = server.BaseUrl;
        ping.setFailDelegate(receiver, nameof(Receiver.Failed));
        var messages = new List<string>();
        ping.eHttpFail += messages.Add;
        // The service is named, addressed and given its callbacks while still outside the scene;
        // once attached below the app it can be looked up by its unique name.
        scene.Attach(pingGo, appGo.Transform);
        Assert.Same(ping, app.getInstance<PingService>("ping"));
        Assert.Null(app.getInstance<PingService>(""));

        Assert.True(ping.request());
        // request() creates a child object carrying the service's name and puts the request
        // component on it. Its time-out of 12 s is the app's value, as the test sets none on the
        // service.
        var made = pingGo.Transform.Find("ping")!.GameObject.GetComponent<esHttpJson>()!;
        Assert.Equal(12f, made.timeOut);
        await TickUntil(host, () => messages.Count > 0);
        Assert.Equal(["[FAIL]HTTP 404 Error"], messages);
        // Event subscribers and the named delegate receive the same text. The wait watches only
        // the event, so the delegate has to have run by the end of that same tick.
        Assert.Equal(["[FAIL]HTTP 404 Error"], receiver.Calls);

        var picGo = new GameObject("pictures");
        var pictures = picGo.AddComponent<esHttpSvrTexture>();
        scene.Attach(picGo, appGo.Transform);
        Assert.False(pictures.enableUniqueName);
        // Without a unique name the service falls back to the literal "none" for its request
        // object.
        Assert.Equal("none", pictures.getHttpObjectName());
        pictures.userId = "u1";
        pictures.textureUrl = server.BaseUrl + "/pic/u1.png";
        pictures.setSuccessDelegate(receiver, nameof(Receiver.Got));
        byte[]? got = null;
        pictures.eTextureSuccess += (_, _, bytes) => got = bytes;
        Assert.True(pictures.request());
        await TickUntil(host, () => got != null);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, got);
        Assert.Contains("u1 4", receiver.Calls);
    }

    /// <summary>
    /// The pairs are flattened into one string array because attribute arguments can't hold
    /// parameter objects. In the second row the first pair falls out for its empty key and the
    /// other for its empty value; with nothing left, the URL gets no question mark either.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "1", "b", "", "c", "3" }, "a=1&c=3", "u?a=1&c=3")]
    [InlineData(new[] { "", "1", "b", "" }, "", "u")]
    [InlineData(new string[0], "", "u")]
    public void Parameters_make_the_query(string[] pairs, string query, string url)
    {
        var list = pairs.Chunk(2).Select(p => new esHttpParam(p[0], p[1])).ToList();
        Assert.Equal(query, makeParams(list));
        Assert.Equal(url, makeUrl("u", list));
    }

    /// <summary>
    /// The cast value 9 is outside the named errors and yields the bare message without a bracketed
    /// kind.
    /// </summary>
    [Theory]
    [InlineData(eHttpError.TIME_OUT, "[TIME_OUT]x")]
    [InlineData(eHttpError.FAIL, "[FAIL]x")]
    [InlineData(eHttpError.NONE, "[NONE]x")]
    [InlineData((eHttpError)9, "x")]
    public void Error_messages_carry_their_kind(eHttpError error, string expected) =>
        Assert.Equal(expected, makeErrorMessage(error, "x"));

    [Fact]
    public void Parameter_list_edits()
    {
        var (scene, _, _) = NewScene();
        using var _s = scene;
        var r = esHttpRequest.attachHttpObject<esHttpJson>(null, "edit", false);
        Assert.True(r.addParams("k", "1"));
        Assert.True(r.addParams("k", "2"));
        // An empty value is refused and leaves the stored "2" alone, while the repeated key above
        // replaced the value instead of adding a second entry.
        Assert.False(r.addParams("k", ""));
        Assert.Equal("2", Assert.Single(r.parameters).data);
        Assert.Equal("2", r.getParamValue("k"));
        Assert.Null(r.getParamValue("none"));
        // The list holds a single entry, so index 1 is out of range and must be refused without
        // throwing.
        Assert.False(r.updateParameter(1, "x", "y"));
        Assert.True(r.updateParameter(0, "x", "y"));
        Assert.Equal("x=y", r.getAppendKeyValue());
        Assert.False(r.removeParameter(3));
        Assert.True(r.removeParameter(0));
        r.mainUrl = "http://h";
        // Removing the last parameter first matters here, otherwise a query would be appended to
        // the expected URL.
        Assert.Equal("http://h", r.getRequestUrl());
        r.subUrl = "/p";
        Assert.Equal("http://h/p", r.getRequestUrl());
        Assert.Equal("POST", methodString(eMethod.POST));
        Assert.Equal("GET", methodString(eMethod.GET));
    }

    [Fact]
    public void Epoch_time_counts_whole_seconds_of_local_time()
    {
        // One day, one hour, one minute and one second make 90061; the extra 900 ms are cut off,
        // not rounded up.
        Assert.Equal(86400L + 3600 + 60 + 1, esGAHelper.EpochSeconds(new DateTime(1970, 1, 2, 1, 1, 1, 900)));
        var now = esGAHelper.instance.getEpochTime();
        // The expectation uses the local clock on purpose, since a UTC value would differ by the
        // zone offset. Five seconds of slack absorb the delay between the two readings.
        var expected = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(now, expected - 5, expected + 5);
    }
}

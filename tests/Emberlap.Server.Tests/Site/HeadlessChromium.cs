using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberlap.Server.Tests.Site;

/// <summary>The test needs a Chromium: found on PATH (chromium, chromium-browser) or named by EMBERLAP_CHROMIUM.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Program == null) Skip = "Chromium is not installed (apt-get install chromium), nor named by EMBERLAP_CHROMIUM";
    }
}

/// <summary>
/// A headless Chromium that the test starts and drives through the DevTools protocol on a loopback port:
/// loading pages, clicking where an element is drawn (the click goes through the browser's own input and
/// hit testing, as a player's does), reading the page and taking screenshots. It runs with a new empty
/// profile and without its background connections; as root it needs --no-sandbox.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly ClientWebSocket _socket = new();
    private readonly string _profile;
    private readonly Dictionary<int, TaskCompletionSource<JsonNode?>> _waiting = new();
    private readonly List<JsonNode> _events = new();
    private readonly SemaphoreSlim _eventCame = new(0);
    private readonly object _gate = new();
    private readonly Task _reading;
    private string _session = "";
    private int _nextId;

    public static string? Program
    {
        get
        {
            var named = Environment.GetEnvironmentVariable("EMBERLAP_CHROMIUM");
            if (!string.IsNullOrEmpty(named)) return File.Exists(named) ? named : null;
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                foreach (var name in new[] { "chromium", "chromium-browser" })
                    if (File.Exists(Path.Combine(folder, name))) return Path.Combine(folder, name);
            return null;
        }
    }

    /// <summary>Every dialog a page opened (alert, confirm): a page of the site never opens one.</summary>
    public int Dialogs { get; private set; }

    private HeadlessChromium(Process process, string profile, Uri browser)
    {
        _process = process;
        _profile = profile;
        _socket.ConnectAsync(browser, CancellationToken.None).WaitAsync(Limit).GetAwaiter().GetResult();
        _reading = Task.Run(ReadAsync);
    }

    public static async Task<HeadlessChromium> StartAsync(string downloads)
    {
        string profile = Path.Combine(Path.GetTempPath(), "emberlap-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("no chromium"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0", "--remote-debugging-address=127.0.0.1" })
            start.ArgumentList.Add(arg);
        // Chromium will not start as root with its sandbox; a user's browser keeps it.
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start) ?? throw new InvalidOperationException("chromium did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Chromium writes the port it picked and the browser's address into the profile once it listens.
        string portFile = Path.Combine(profile, "DevToolsActivePort");
        var waited = Stopwatch.StartNew();
        string[] lines = [];
        while (waited.Elapsed < Limit && !process.HasExited)
        {
            try { lines = File.ReadAllLines(portFile); } catch (IOException) { }
            if (lines.Length >= 2) break;
            await Task.Delay(50);
        }
        if (lines.Length < 2)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("chromium gave no DevTools port within " + Limit.TotalSeconds + " s");
        }
        var browser = new HeadlessChromium(process, profile, new Uri("ws://127.0.0.1:" + lines[0].Trim() + lines[1].Trim()));
        await browser.AttachAsync(downloads);
        return browser;
    }

    private async Task AttachAsync(string downloads)
    {
        var targets = await SendAsync("Target.getTargets", null, browserLevel: true);
        string page = targets!["targetInfos"]!.AsArray().First(t => (string?)t!["type"] == "page")!["targetId"]!.GetValue<string>();
        var attached = await SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = page, ["flatten"] = true }, browserLevel: true);
        _session = attached!["sessionId"]!.GetValue<string>();
        await SendAsync("Browser.setDownloadBehavior", new JsonObject { ["behavior"] = "allow", ["downloadPath"] = downloads, ["eventsEnabled"] = true }, browserLevel: true);
        await SendAsync("Page.enable");
        await SendAsync("Runtime.enable");
        await SendAsync("Network.enable");
    }

    public async Task<JsonNode?> SendAsync(string method, JsonObject? parameters = null, bool browserLevel = false)
    {
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id;
        lock (_gate)
        {
            id = ++_nextId;
            _waiting[id] = done;
        }
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (!browserLevel) message["sessionId"] = _session;
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        return await done.Task.WaitAsync(Limit);
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 20];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var got = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, got.Count);
                if (!got.EndOfMessage) continue;
                var node = JsonNode.Parse(message.ToArray())!;
                message.SetLength(0);
                if (node["id"] is { } idNode)
                {
                    TaskCompletionSource<JsonNode?>? done;
                    lock (_gate) _waiting.Remove(idNode.GetValue<int>(), out done);
                    if (node["error"] is { } error) done?.TrySetException(new InvalidOperationException("DevTools: " + error.ToJsonString()));
                    else done?.TrySetResult(node["result"]);
                    continue;
                }
                if ((string?)node["method"] == "Page.javascriptDialogOpening") Dialogs++;
                lock (_gate) _events.Add(node);
                _eventCame.Release();
            }
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>How many events came so far: a later <see cref="WaitForEventAsync"/> looks only past it.</summary>
    public int Mark()
    {
        lock (_gate) return _events.Count;
    }

    public async Task<JsonNode> WaitForEventAsync(string method, int since, Func<JsonNode, bool>? accept = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            lock (_gate)
            {
                for (int i = since; i < _events.Count; i++)
                    if ((string?)_events[i]["method"] == method && (accept == null || accept(_events[i]["params"]!))) return _events[i]["params"]!;
            }
            var left = Limit - waited.Elapsed;
            if (left <= TimeSpan.Zero) throw new TimeoutException("no " + method + " within " + Limit.TotalSeconds + " s");
            await _eventCame.WaitAsync(left);
        }
    }

    public async Task LoadAsync(string url)
    {
        int mark = Mark();
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        await WaitForEventAsync("Page.loadEventFired", mark);
    }

    /// <summary>A script's value in the page (the site's pages run none; this is the test looking at them).</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        return result!["result"]!["value"];
    }

    public async Task<string> TextAsync(string expression) => (await EvaluateAsync(expression))?.GetValue<string>() ?? "";

    /// <summary>Clicks the middle of the first element <paramref name="selector"/> finds, once it is scrolled into
    /// view, with a press and a release of the mouse's left button, and waits for the page it opens.</summary>
    public async Task ClickAndLoadAsync(string selector)
    {
        int mark = Mark();
        await ClickAsync(selector);
        await WaitForEventAsync("Page.loadEventFired", mark);
    }

    /// <summary>Clicks an element that starts a download and waits for it to finish; the downloaded file's name.</summary>
    public async Task<string> ClickAndDownloadAsync(string selector)
    {
        int mark = Mark();
        await ClickAsync(selector);
        var begun = await WaitForEventAsync("Browser.downloadWillBegin", mark);
        var ended = await WaitForEventAsync("Browser.downloadProgress", mark, p => (string?)p["state"] is "completed" or "canceled");
        if ((string?)ended["state"] != "completed") throw new InvalidOperationException("the download was cancelled");
        return begun["suggestedFilename"]!.GetValue<string>();
    }

    private async Task ClickAsync(string selector)
    {
        var box = await EvaluateAsync("(() => { const e = document.querySelector(" + JsonSerializer.Serialize(selector) + "); if (!e) return null; " +
            "e.scrollIntoView({block: 'center'}); const r = e.getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2]; })()")
            ?? throw new InvalidOperationException("nothing on the page matches " + selector);
        double x = box[0]!.GetValue<double>(), y = box[1]!.GetValue<double>();
        foreach (var type in new[] { "mousePressed", "mouseReleased" })
            await SendAsync("Input.dispatchMouseEvent", new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = "left", ["clickCount"] = 1 });
    }

    /// <summary>The viewport of a phone (mobile, 3 device pixels a CSS pixel) or a desktop window.</summary>
    public Task ViewportAsync(int width, int height, bool mobile) =>
        SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = mobile ? 2 : 1, ["mobile"] = mobile });

    /// <summary>The languages the browser asks for from now on, as its Accept-Language.</summary>
    public Task LanguageAsync(string acceptLanguage) =>
        SendAsync("Network.setExtraHTTPHeaders", new JsonObject { ["headers"] = new JsonObject { ["Accept-Language"] = acceptLanguage } });

    /// <summary>The whole page, beyond the viewport too, as a PNG file.</summary>
    public async Task ScreenshotAsync(string path)
    {
        var metrics = await SendAsync("Page.getLayoutMetrics");
        var size = metrics!["cssContentSize"]!;
        var clip = new JsonObject { ["x"] = 0, ["y"] = 0, ["width"] = size["width"]!.GetValue<double>(), ["height"] = size["height"]!.GetValue<double>(), ["scale"] = 1 };
        var shot = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true, ["clip"] = clip });
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot!["data"]!.GetValue<string>()));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await SendAsync("Browser.close", null, browserLevel: true).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException)
        {
        }
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _socket.Dispose();
        await _reading.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

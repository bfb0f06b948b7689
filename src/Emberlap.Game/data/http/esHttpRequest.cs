using Emberlap.Game.Data.Core;
using Emberlap.Game.Data.Json;
using static Emberlap.Game.Data.Http.esHttpConstans;

namespace Emberlap.Game.Data.Http;

/// <summary>
/// One HTTP request on a scene object of its own. <see cref="request"/> validates the URL and starts the
/// transfer; the answer (or the time-out, counted in real frame time) is handed over on the main thread in
/// <see cref="Update"/>, through <see cref="requestResult"/>, exactly once.
/// </summary>
public class esHttpRequest : Component
{
    public event Action<object?>? eSuccess;
    public event Action<eHttpError, string>? eFail;

    public List<esHttpParam> parameters = new();
    public List<esHttpParam> files = new();
    public float timeOut = 300f;
    public eMethod method = eMethod.GET;
    public string mainUrl = "";
    public string subUrl = "";
    public bool autoDetach;
    public float autoDetachTime = 60f;
    public bool useDebug;
    public float waitTime;

    // Kept only with useDebug.
    public eHttpError errorCode;
    public string errorMsg = "";
    public string responseData = "";

    private Task<HttpTransfer.Result>? _transfer;
    private CancellationTokenSource? _cancel;
    private bool _finished;

    /// <summary>Whether the request runs inside an authoring editor (it then lingers for inspection).</summary>
    protected virtual bool isEditor => false;

    /// <summary>Whether the answer is wanted as bytes (a picture) rather than text.</summary>
    protected virtual bool wantsBytes => false;

    /// <summary>Turns the answer into what <see cref="eSuccess"/> receives.</summary>
    public virtual object? processData(string? data, byte[]? texture) => data;

    public string getRequestUrl() => string.IsNullOrEmpty(subUrl) ? mainUrl : mainUrl + subUrl;

    public bool addParams(string? k, string? v) => AddTo(parameters, k, v);

    public bool addFileStream(string? k, string? v) => AddTo(files, k, v);

    private static bool AddTo(List<esHttpParam> list, string? k, string? v)
    {
        if (string.IsNullOrEmpty(k) || string.IsNullOrEmpty(v)) return false;
        var existing = list.Find(p => p.key == k);
        if (existing != null) existing.data = v;
        else list.Add(new esHttpParam(k, v));
        return true;
    }

    public string? getParamValue(string? k) => parameters.Find(p => p.key == k)?.data;

    public bool updateParameter(int index, string? k, string? v)
    {
        if (string.IsNullOrEmpty(k) || string.IsNullOrEmpty(v) || index < 0 || index >= parameters.Count) return false;
        parameters[index].key = k;
        parameters[index].data = v;
        return true;
    }

    public bool removeParameter(int index)
    {
        if (index < 0 || index >= parameters.Count) return false;
        parameters.RemoveAt(index);
        return true;
    }

    public string getAppendKeyValue() => makeParams(parameters);

    public void setAutoDetach(bool auto) => autoDetach = auto;

    public bool request()
    {
        var url = getRequestUrl();
        if (string.IsNullOrEmpty(url))
        {
            requestResult(null, null, eHttpError.INVALID, "Check url and parameters!");
            return false;
        }
        waitTime = 0;
        _finished = false;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        // The real-time limit backs up the frame count, so a request whose scene stops ticking still ends.
        if (timeOut > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeOut));
        _transfer = HttpTransfer.SendAsync(url, method, parameters.ToArray(), files.ToArray(), wantsBytes, _cancel.Token);
        return true;
    }

    protected override void Update()
    {
        if (_transfer == null || _finished) return;
        waitTime += Time.UnscaledDeltaTime;
        if (_transfer.IsCompleted)
        {
            var r = _transfer.Result;
            requestResult(r.Text, r.Bytes, r.Error, r.Message);
        }
        else if (timeOut > 0 && waitTime >= timeOut)
        {
            _cancel?.Cancel();
            requestResult(null, null, eHttpError.TIME_OUT, "no answer within " + timeOut + " s");
        }
    }

    /// <summary>The completion step: reports the outcome once, then lets the request's object go.</summary>
    public void requestResult(string? data, byte[]? texture, eHttpError error, string? message)
    {
        if (_finished) return;
        _finished = true;
        _transfer = null;
        message ??= "";
        if (useDebug)
        {
            errorCode = error;
            errorMsg = message;
            responseData = data ?? "";
        }
        var log = IsInScene ? Services.Log : Scene.Current?.Services.Log;
        switch (error)
        {
            case eHttpError.SUCCESS:
                eSuccess?.Invoke(processData(data, texture));
                break;
            case eHttpError.FAIL:
                log?.Warning(string.Format("[{0}]Error: {1}", Name, message));
                eFail?.Invoke(eHttpError.FAIL, message);
                break;
            case eHttpError.TIME_OUT:
                log?.Warning(string.Format("[{0}]Time out.....", Name));
                eFail?.Invoke(eHttpError.TIME_OUT, message);
                break;
            case eHttpError.INVALID:
                log?.Warning(string.Format("[{0}]Invalid url or parameter.....", Name));
                eFail?.Invoke(eHttpError.INVALID, message);
                break;
        }
        if (!isEditor || autoDetach) detachHttpObject();
        else createTimer();
    }

    /// <summary>Makes a request of kind <typeparamref name="T"/> on a new object under root (or at the scene's root).</summary>
    public static T attachHttpObject<T>(GameObject? root, string name, bool autoDetach) where T : esHttpRequest, new()
    {
        var go = new GameObject(name);
        var request = go.AddComponent<T>();
        request.autoDetach = autoDetach;
        var scene = root?.Scene ?? Scene.Current;
        scene?.Attach(go, root?.Transform);
        return request;
    }

    public void detachHttpObject()
    {
        _cancel?.Cancel();
        if (IsInScene) Scene.Destroy(GameObject);
    }

    public void createTimer()
    {
        if (autoDetachTime <= 0 || GetComponent<esTimer>() != null) return;
        var timer = GameObject.AddComponent<esTimer>();
        timer.delegator.setDelegate(this, nameof(onDetachTimer));
        timer.startTimer(autoDetachTime);
    }

    public void onDetachTimer(esTimer timer) => detachHttpObject();

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }
}

/// <summary>A request whose answer is typed JSON: <see cref="processData"/> gives the decoded <see cref="DataValue"/>.</summary>
public class esHttpJson : esHttpRequest
{
    public override object? processData(string? data, byte[]? texture) =>
        string.IsNullOrEmpty(data) ? null : (object)JSON2.JsonDecode(data);
}

/// <summary>A request for a picture: <see cref="processData"/> gives its bytes.</summary>
public class esHttpTexture : esHttpRequest
{
    protected override bool wantsBytes => true;

    public override object? processData(string? data, byte[]? texture) => texture;
}

/*
 * Carries a service from "make a request" to "report its outcome". The generic request creates an
 * esHttpRequest object below the service, subscribes to its two events and passes it to the
 * virtual request overload, which a subclass overrides to set it up and call execute. The answer
 * comes back through successHttp or failHttp to the virtual handlers, which inform the scene-wired
 * delegates and the code events. The base class supplies no address and its overload starts
 * nothing, so a working service overrides both; esHttpSvrTexture does so for pictures.
 */
using Emberlap.Game.Data.Core;
using static Emberlap.Game.Data.Http.esHttpConstans;

namespace Emberlap.Game.Data.Http;

/// <summary>
/// A service that makes requests under its own scene object and reports their outcome through its
/// callbacks. Its time-out comes from the <see cref="esHttpApp"/> of its scene tree.
/// </summary>
public class esHttpSvrBase : Component
{
    public const float DEFAULT_TIME_OUT = 30f;

    /// <summary>
    /// Matched by esHttpApp.getInstance, and also the name of each request object, so it shows in
    /// that request's log warnings.
    /// </summary>
    public string uniqueName = "";
    public bool enableUniqueName = true;
    public esDelegate successDelegate = new();
    public esDelegate failDelegate = new();
    public event Action<string>? eHttpFail;

    /// <summary>Whether requests run inside an authoring editor (they then keep their debug fields).</summary>
    protected virtual bool isEditor => false;

    protected override void Awake() => initialize();

    public virtual void initialize() { }

    public virtual bool execute(esHttpRequest? request, string? subUrl)
    {
        if (request == null) return false;
        request.mainUrl = getMainUrl() ?? "";
        request.subUrl = subUrl ?? "";
        // With both URL parts empty this fails as INVALID at once: onFailHttp has already run by
        // the time false is returned.
        return request.request();
    }

    public virtual void onSuccessHttp(object? data) { }

    public virtual void onFailHttp(eHttpError error, string message)
    {
        // Delegate and event get the same prefixed text, for example "[TIME_OUT]no answer within
        // 30 s".
        var text = makeErrorMessage(error, message);
        failDelegate.createDelegate<Action<string>>()?.Invoke(text);
        eHttpFail?.Invoke(text);
    }

    /// <summary>
    /// The declared signature must match the one the success handler invokes, so a subclass that
    /// passes arguments overrides this too.
    /// </summary>
    public virtual void createSuccessMethodParamters() => successDelegate.updateDelegateParameter<Action>();

    public virtual void createFailMethodParameters() => failDelegate.updateDelegateParameter<Action<string>>();

    public void createMethodParameters()
    {
        createSuccessMethodParamters();
        createFailMethodParameters();
    }

    public virtual bool request() => request<esHttpJson>(false);

    public virtual bool request(esHttpRequest? request) => false;

    public virtual string getHttpObjectName() => string.IsNullOrEmpty(uniqueName) ? "none" : uniqueName;

    public virtual string? getMainUrl() => null;

    public T? getHttpApp<T>() where T : esHttpApp
    {
        if (!IsInScene)
        {
            Scene.Current?.Services.Log.Warning("Not found root game object.(" + GameObject.Name + ")");
            return null;
        }
        // Climbs to the topmost object and searches down from there, so the app need not be an
        // ancestor of the service.
        var root = Transform;
        while (root.Parent != null) root = root.Parent;
        return root.GameObject.GetComponentInChildren<T>();
    }

    public T createHttpObject<T>(string name, bool autoDetach) where T : esHttpRequest, new()
    {
        var app = getHttpApp<esHttpApp>();
        float timeOut = app != null ? app.timeOut : DEFAULT_TIME_OUT;
        var request = esHttpRequest.attachHttpObject<T>(GameObject, name, autoDetach);
        // A limit under one second is not passed on: with 0.5 the request keeps its own default of
        // 300 s.
        if (timeOut >= 1f) request.timeOut = timeOut;
        // Subscribed before the request starts, because an invalid URL is reported from inside the
        // start call.
        request.eSuccess += successHttp;
        request.eFail += failHttp;
        return request;
    }

    public bool request<T>(bool autoDetach) where T : esHttpRequest, new()
    {
        var made = createHttpObject<T>(getHttpObjectName(), autoDetach);
        if (made == null) return false;
        // Must precede the start, since the outcome is copied to the debug fields only if this is
        // already set.
        if (isEditor) made.useDebug = true;
        return request(made);
    }

    public void successHttp(object? data) => onSuccessHttp(data);

    public void failHttp(eHttpError error, string message) => onFailHttp(error, message);

    public void setSuccessDelegate(Component? target, string method) => successDelegate.setDelegate(target, method);

    public void setFailDelegate(Component? target, string method) => failDelegate.setDelegate(target, method);
}

/// <summary>Fetches a user's picture from <see cref="textureUrl"/>.</summary>
public class esHttpSvrTexture : esHttpSvrBase
{
    public string userId = "";
    public string textureUrl = "";
    public event Action<string, string, byte[]?>? eTextureSuccess;
    public event Action<string, string, eHttpError, string>? eTextureFail;

    public override void initialize() => enableUniqueName = false;

    public override string? getMainUrl() => textureUrl;

    public override bool request() => request<esHttpTexture>(true);

    public override bool request(esHttpRequest? request)
    {
        if (request == null) return false;
        request.method = eMethod.GET;
        // No sub URL: textureUrl is the whole address.
        return execute(request, null);
    }

    public override void onSuccessHttp(object? data)
    {
        var texture = data as byte[];
        // Both fields are read when the answer arrives, so they must stay unchanged while a
        // request runs.
        successDelegate.createDelegate<Action<string, string, byte[]?>>()?.Invoke(userId, textureUrl, texture);
        eTextureSuccess?.Invoke(userId, textureUrl, texture);
    }

    public override void onFailHttp(eHttpError error, string message)
    {
        // The base handler is not called, so eHttpFail stays silent here; the delegate gets the
        // prefixed text, eTextureFail the separate error and message.
        failDelegate.createDelegate<Action<string>>()?.Invoke(makeErrorMessage(error, message));
        eTextureFail?.Invoke(userId, textureUrl, error, message);
    }

    public override void createSuccessMethodParamters() => successDelegate.updateDelegateParameter<Action<string, string, byte[]?>>();
}

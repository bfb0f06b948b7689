using System.Collections;

namespace Emberlap.Platform.Scenes;

/// <summary>
/// Base of every scene component. Lifecycle, in the order the scene calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first sits in an active object of a scene
///   (for a prefab: after its whole tree is attached, in tree order);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="Start"/> once, before its first FixedUpdate/Update (at the start of the next frame);</item>
/// <item>every frame: <see cref="FixedUpdate"/> for each 0.01 s simulation step, then
///   <see cref="Update"/>, then routines and delayed calls, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it (or its object) was destroyed;</item>
/// <item><see cref="OnApplicationQuit"/> when the host shuts down, before the scene is torn down.</item>
/// </list>
/// Only the per-frame methods a class overrides are called, so an idle component costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>The scene this component lives in; only valid once attached.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");

    public bool IsInScene => GameObject?.Scene != null;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCallbackDone { get; set; }

    protected GameClock Time => Scene.Time;
    protected PlatformServices Services => Scene.Services;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner) => GameObject = owner;

    // The scene calls the lifecycle through these, so that subclasses in any assembly override plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    // Delayed calls by method name, as the game writes them.
    public void Invoke(string methodName, float delaySeconds) => Scene.DelayedCalls.Schedule(this, methodName, delaySeconds, realTime: false);
    public void InvokeUnscaled(string methodName, float delaySeconds) => Scene.DelayedCalls.Schedule(this, methodName, delaySeconds, realTime: true);
    public void CancelInvoke() => GameObject.Scene?.DelayedCalls.CancelAll(this);
    public void CancelInvoke(string methodName) => GameObject.Scene?.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Scene?.DelayedCalls.IsPending(this, methodName) ?? false;

    // Routines.
    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) GameObject.Scene?.Routines.Stop(routine); }
    public void StopAllCoroutines() => GameObject.Scene?.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of this frame.</summary>
    public void Destroy(GameObject target) => Scene.Destroy(target);
}

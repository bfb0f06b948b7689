using Emberlap.Platform.Input;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.Scenes;

/// <summary>
/// The live scene: root objects, the lifecycle bookkeeping of their components, and the per-scene
/// facilities (clocks, delayed calls, routines, physics, input, resources, rendering settings, services).
/// <see cref="SceneHost"/> drives it frame by frame.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private static readonly AsyncLocal<Scene?> CurrentScene = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    // Whether a component joined the start list, or anything was switched on or off, since the last pass:
    // otherwise a pass would start nothing, and the frame skips it.
    private bool _pendingStartChanged;
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly object _singletonSlotsLock = new();
    private object?[] _singletonSlots = new object?[32];
    private static int s_lastSlotId = -1;
    internal readonly LifecycleRegistry Lifecycle = new();

    /// <summary>Bumped by every transform change in this scene (the physics world skips its pose check while it stands still).</summary>
    internal int TransformChanges;

    public Scene(PlatformServices services, ResourceStore? resources = null)
    {
        Services = services;
        Time = new GameClock();
        DelayedCalls = new DelayedCalls(Time);
        Routines = new RoutineScheduler(Time);
        Input = new InputState();
        Touch = new TouchInput(Input, Screen);
        Resources = resources ?? new ResourceStore(null);
        Physics = new PhysicsWorld();
        MakeCurrent();
    }

    /// <summary>The scene that single-instance lookups resolve against on this flow of execution.</summary>
    public static Scene? Current => CurrentScene.Value;

    public void MakeCurrent() => CurrentScene.Value = this;

    public PlatformServices Services { get; }
    public GameClock Time { get; }
    public DelayedCalls DelayedCalls { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; }
    public TouchInput Touch { get; }
    public ScreenInfo Screen { get; } = new();
    public RenderSettings Render { get; } = new();
    public ResourceStore Resources { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Set once the host starts shutting down; single-instance lookups then stop creating objects.</summary>
    public bool IsQuitting { get; private set; }

    // ---- creation -------------------------------------------------------------------------------

    /// <summary>Creates an empty object at the root of the scene.</summary>
    public GameObject CreateGameObject(string name)
    {
        var go = new GameObject(name);
        Attach(go, null);
        return go;
    }

    /// <summary>
    /// Puts a detached object tree into the scene under <paramref name="parent"/> (or at the root) and runs
    /// Awake and OnEnable for its active components, in tree order.
    /// </summary>
    public GameObject Attach(GameObject root, Transform? parent)
    {
        if (root.Scene != null && root.Scene != this) throw new InvalidOperationException("The object belongs to another scene.");
        if (_waking != null)
        {
            LinkWithoutWaking(root, parent);
            _waking.Add(root);
            return root;
        }
        if (root.Transform.Parent != parent)
        {
            // SetParent calls back into Attach once the tree is linked; mark it as ours first.
            SetSceneRecursive(root);
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            SetSceneRecursive(root);
            if (parent == null && !_roots.Contains(root)) _roots.Add(root);
        }
        if (root.ActiveInHierarchy) ActivateTree(root);
        return root;
    }

    private List<GameObject>? _waking;

    /// <summary>
    /// Lays out a whole scene before anything in it wakes, the way a loaded scene arrives: until the returned
    /// handle is disposed, objects put into the scene are linked in but get no Awake or OnEnable, so every
    /// object can be found from every Awake; on dispose the trees wake in the order they were put in.
    /// </summary>
    public IDisposable LoadAsOne()
    {
        if (_waking != null) throw new InvalidOperationException("A scene is laid out once at a time.");
        _waking = new List<GameObject>();
        return new WakeOnDispose(this);
    }

    private sealed class WakeOnDispose(Scene scene) : IDisposable
    {
        public void Dispose() => scene.WakeLaidOut();
    }

    private void WakeLaidOut()
    {
        var laidOut = _waking;
        _waking = null;
        if (laidOut == null) return;
        foreach (var root in laidOut)
        {
            if (!root.IsDestroyed && root.Scene == this && root.ActiveInHierarchy) ActivateTree(root);
        }
    }

    private void LinkWithoutWaking(GameObject root, Transform? parent)
    {
        SetSceneRecursive(root);
        if (root.Transform.Parent != parent) root.Transform.SetParent(parent, worldPositionStays: false);
        else if (parent == null && !_roots.Contains(root)) _roots.Add(root);
    }

    /// <summary>Builds a prefab's tree and puts it into the scene.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var root = prefab.Build();
        return Attach(root, parent);
    }

    private void SetSceneRecursive(GameObject go)
    {
        go.Scene = this;
        foreach (var child in go.Transform.Children) SetSceneRecursive(child.GameObject);
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // ---- lifecycle bookkeeping --------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        // While a scene is laid out its components wake together at the end.
        if (_waking == null && c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        _pendingStartChanged = true;
        if (_waking != null || !c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) AwakeAndEnable(c);
        else if (c.EnabledCallbackDone) Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        _pendingStartChanged = true;
        if (go.Scene != this || _waking != null) return;
        if (active) ActivateTree(go);
        else DeactivateTree(go, isRoot: true);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Walked by index, not by a copy: hide lists switch scenery on and off while the car drives, and this
        // must not allocate. Components or children added while waking are reached too (waking is idempotent).
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) AwakeAndEnable(components[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].GameObject);
    }

    private void DeactivateTree(GameObject go, bool isRoot)
    {
        // Below the object that changed, a child that was inactive already stays as it was.
        if (!isRoot && !go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCallbackDone) Disable(c);
        }
        Routines.StopAllOf(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].GameObject, isRoot: false);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Lifecycle.Register(c);
            c.CallAwake();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCallbackDone)
        {
            c.EnabledCallbackDone = true;
            c.CallOnEnable();
            if (!c.Started && !_pendingStart.Contains(c))
            {
                _pendingStart.Add(c);
                _pendingStartChanged = true;
            }
        }
    }

    private static void Disable(Component c)
    {
        c.EnabledCallbackDone = false;
        c.CallOnDisable();
    }

    /// <summary>Runs Start for every enabled component that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        if (!_pendingStartChanged) return;
        _pendingStartChanged = false;
        // Start may create more components; they start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.CallStart();
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Marks an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || _pendingDestroy.Contains(go)) return;
        _pendingDestroy.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || _pendingComponentDestroy.Contains(c)) return;
        _pendingComponentDestroy.Add(c);
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _pendingComponentDestroy.Count; i++)
        {
            var c = _pendingComponentDestroy[i];
            DestroyComponentNow(c);
            c.GameObject.RemoveComponentInternal(c);
        }
        _pendingComponentDestroy.Clear();
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        Lifecycle.Compact();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components) DestroyComponentNow(c);
        go.IsDestroyed = true;
        if (go.Transform.Parent == null) _roots.Remove(go);
        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCallbackDone) Disable(c);
        bool awoken = c.Awoken;
        c.IsDestroyed = true;
        DelayedCalls.CancelAll(c);
        Routines.StopAll(c);
        if (awoken)
        {
            Lifecycle.Unregister(c);
            c.CallOnDestroy();
        }
    }

    /// <summary>Tells every component the application quits, then tears the scene down.</summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var root in _roots.ToArray()) CallQuit(root);
        foreach (var root in _roots.ToArray()) Destroy(root);
        FlushDestroyed();
    }

    private static void CallQuit(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.Awoken && !c.IsDestroyed) c.CallOnApplicationQuit();
        }
        foreach (var child in go.Transform.Children.ToArray()) CallQuit(child.GameObject);
    }

    // ---- single instances ------------------------------------------------------------------------

    /// <summary>The per-scene storage of a single-instance class (its instance, lock and shut-down flag).</summary>
    /// <remarks>
    /// Managers look their instance up several times a frame, so a lookup is one array read by the class's
    /// number; only the first lookup of a class in a scene takes the lock (worker threads may look up too).
    /// </remarks>
    public SingletonSlot<T> SingletonSlot<T>() where T : class
    {
        int id = SlotId<T>.Value;
        var slots = Volatile.Read(ref _singletonSlots);
        if ((uint)id < (uint)slots.Length && slots[id] is SingletonSlot<T> found) return found;
        lock (_singletonSlotsLock)
        {
            slots = _singletonSlots;
            if ((uint)id < (uint)slots.Length && slots[id] is SingletonSlot<T> made) return made;
            if (id >= slots.Length)
            {
                var grown = new object?[Math.Max(slots.Length * 2, id + 1)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            var slot = new SingletonSlot<T>();
            slots[id] = slot;
            Volatile.Write(ref _singletonSlots, slots);
            return slot;
        }
    }

    /// <summary>A process-wide number per single-instance class: its place in every scene's slot array.</summary>
    private static class SlotId<T> where T : class
    {
        public static readonly int Value = Interlocked.Increment(ref s_lastSlotId);
    }

    public void Dispose()
    {
        Shutdown();
        Physics.Dispose();
        if (CurrentScene.Value == this) CurrentScene.Value = null;
    }
}

/// <summary>What a single-instance class keeps per scene: the instance, its lock and whether it has shut down.</summary>
public sealed class SingletonSlot<T> where T : class
{
    public readonly object Lock = new();
    public T? Instance;
    public bool ShuttingDown;
}

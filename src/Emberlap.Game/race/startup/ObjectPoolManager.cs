/*
 * Keeps one stack of inactive objects per name. Create fills a stack up front, GetGameObejct pops
 * and activates an object, and Release deactivates it and pushes it back. The name passed to
 * Release decides which stack receives the object, so it has to match the one it was taken with.
 */
namespace Emberlap.Game.Race.Startup;

/// <summary>Pools of inactive copies of a resource, handed out and taken back by name.</summary>
public sealed class ObjectPoolManager : Component
{
    /// <summary>The pool manager of the current scene, set at creation.</summary>
    public static ObjectPoolManager? instance => Scene.Current?.SingletonSlot<ObjectPoolManager>().Instance;

    public readonly Dictionary<string, Stack<GameObject>> objectpools = new();

    protected override void Awake() => Scene.SingletonSlot<ObjectPoolManager>().Instance ??= this;

    protected override void OnDestroy()
    {
        var slot = Scene.SingletonSlot<ObjectPoolManager>();
        if (slot.Instance == this) slot.Instance = null;
    }

    public void Create(string resourcePath, string objName, int size)
    {
        var prefab = Scene.Resources.LoadPrefab(resourcePath);
        if (prefab == null)
        {
            Services.Log.Error("ObjectPoolManager: no resource at " + resourcePath);
            return;
        }
        // An existing pool is kept as it is: a second Create neither enlarges nor replaces it.
        if (objectpools.ContainsKey(objName))
        {
            Services.Log.Warning("ObjectPoolManager: a pool named " + objName + " exists already");
            return;
        }
        var parent = HierarchyMember.Existing?.objectPools;
        var stack = new Stack<GameObject>(size);
        for (int i = 0; i < size; i++)
        {
            var copy = prefab.Build();
            copy.Transform.LocalPosition = new Vector3(100, 100, 100);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(false);
            // ParticlePoolObject returns itself by this name, so it must equal the pool's key.
            copy.Name = objName;
            Scene.Attach(copy, parent);
            stack.Push(copy);
        }
        objectpools[objName] = stack;
    }

    /// <summary>
    /// An empty pool does not grow: the caller gets null and has to handle it.
    /// </summary>
    public GameObject? GetGameObejct(string objName, Transform? parentTrans = null)
    {
        if (!objectpools.TryGetValue(objName, out var stack) || stack.Count == 0)
        {
            Services.Log.Error("ObjectPoolManager: no free object named " + objName);
            return null;
        }
        var obj = stack.Pop();
        if (parentTrans != null) obj.Transform.SetParent(parentTrans);
        obj.SetActive(true);
        return obj;
    }

    public void Release(string objName, GameObject gameObj)
    {
        gameObj.SetActive(false);
        gameObj.Transform.SetParent(HierarchyMember.Existing?.objectPools);
        // An object handed out before the pools were cleared finds no stack on return, so one is
        // started for it.
        if (!objectpools.TryGetValue(objName, out var stack))
        {
            stack = new Stack<GameObject>();
            objectpools[objName] = stack;
        }
        stack.Push(gameObj);
    }

    /// <summary>
    /// Only forgets the stacks; the pooled objects themselves are not destroyed. StageManager calls
    /// this during start-up, so pools created earlier are lost.
    /// </summary>
    public void Prepare() => objectpools.Clear();

    public void Destroy() => objectpools.Clear();
}

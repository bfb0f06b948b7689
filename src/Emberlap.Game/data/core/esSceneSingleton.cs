namespace Emberlap.Game.Data.Core;

/// <summary>
/// A scene component that exists once: <see cref="instance"/> finds it in the current scene, or creates an
/// object for it that survives scene changes. The instance and its lock live in the scene's own slot, so
/// every scene (and every test) has its own.
/// </summary>
public abstract class esSceneSingleton<T> : Component where T : esSceneSingleton<T>, new()
{
    /// <summary>The instance in the current scene (see <see cref="Scene.Current"/>).</summary>
    public static T? instance => instanceIn(Scene.Current);

    /// <summary>The instance in the given scene, found or created there.</summary>
    public static T? instanceIn(Scene? scene)
    {
        if (scene == null) return null;
        var slot = scene.SingletonSlot<T>();
        lock (slot.Lock)
        {
            if (slot.Instance != null && slot.Instance.IsDestroyed) slot.Instance = null;
            slot.Instance ??= scene.FindObjectOfType<T>();
            if (scene.FindObjectsOfType<T>().Count > 1)
            {
                scene.Services.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return slot.Instance;
            }
            if (slot.Instance == null)
            {
                var go = new GameObject("(singleton) " + typeof(T).Name) { DontDestroyOnLoad = true };
                // Stored before the object joins the scene so that its own Awake already sees it.
                slot.Instance = go.AddComponent<T>();
                scene.Attach(go, null);
                scene.Services.Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go.Name + "' was created to survive scene changes.");
            }
            return slot.Instance;
        }
    }
}

namespace Emberlap.Game.Race.Startup;

/// <summary>
/// Base of the managers that exist once per scene. <see cref="Instance"/> finds the component in the
/// scene, or creates an object for it, under the type's lock; once the app quits (or the instance is
/// destroyed) it returns null with a warning instead of creating a new object.
/// The instance, lock and shut-down flag are kept per scene, so each scene (and each test) has its own.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static SingletonSlot<T>? Slot => Scene.Current?.SingletonSlot<T>();

    public static T? Instance
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            var slot = scene.SingletonSlot<T>();
            if (slot.ShuttingDown || scene.IsQuitting)
            {
                scene.Services.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (slot.Lock)
            {
                if (slot.Instance == null)
                {
                    slot.Instance = scene.FindObjectOfType<T>(includeInactive: true);
                    if (slot.Instance == null)
                    {
                        var go = scene.CreateGameObject(typeof(T).Name + " (Singleton)");
                        go.DontDestroyOnLoad = true;
                        slot.Instance = go.AddComponent<T>();
                    }
                }
                return slot.Instance;
            }
        }
    }

    /// <summary>The instance if one exists, without creating one.</summary>
    public static T? Existing => Slot?.Instance;

    protected override void Awake()
    {
        var slot = Scene.SingletonSlot<T>();
        lock (slot.Lock)
        {
            slot.Instance ??= (T)this;
        }
    }

    protected override void OnApplicationQuit() => Scene.SingletonSlot<T>().ShuttingDown = true;

    protected override void OnDestroy() => Scene.SingletonSlot<T>().ShuttingDown = true;
}

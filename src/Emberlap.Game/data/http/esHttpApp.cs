namespace Emberlap.Game.Data;

/// <summary>The object under which the request services live; it gives them their time-out.</summary>
public class esHttpApp : Component
{
    public float timeOut = 30f;

    /// <summary>The first service of the kind below the app whose unique name is <paramref name="name"/>.</summary>
    public T? getInstance<T>(string? name) where T : esHttpSvrBase
    {
        if (string.IsNullOrEmpty(name) || GameObject == null) return null;
        var services = new List<T>();
        GameObject.GetComponentsInChildren(services, includeInactive: true);
        return services.Find(s => s.uniqueName == name);
    }
}

/// <summary>An app that exists once; the stored instance is kept per scene and cleared when the app quits.</summary>
public abstract class esHttpAppSingleton<T> : esHttpApp where T : esHttpAppSingleton<T>
{
    public static T? instance
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            var slot = scene.SingletonSlot<T>();
            if (slot.Instance != null) return slot.Instance;
            var found = scene.FindObjectOfType<T>();
            if (found == null)
            {
                scene.Services.Log.Error("Problem during the creation of " + typeof(T).Name);
                return null;
            }
            found.GameObject.DontDestroyOnLoad = true;
            slot.Instance = found;
            found.Init();
            return found;
        }
    }

    public virtual void Init() { }

    protected override void Awake()
    {
        var slot = Scene.SingletonSlot<T>();
        if (slot.Instance != null) return;
        slot.Instance = (T)this;
        Init();
    }

    protected override void OnApplicationQuit() => Scene.SingletonSlot<T>().Instance = null;
}

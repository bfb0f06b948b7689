using Emberlap.Game.Data.Core;

namespace Emberlap.Game.Data.Http;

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
    public static T? instance => StoredInstance.Resolve<T>(static found =>
    {
        found.GameObject.DontDestroyOnLoad = true;
        found.Init();
    });

    public virtual void Init() { }

    protected override void Awake()
    {
        if (StoredInstance.StoreAtCreation((T)this)) Init();
    }

    protected override void OnApplicationQuit() => Scene.SingletonSlot<T>().Instance = null;
}

namespace Emberlap.Game.Data;

/// <summary>
/// A document type that exists once and is reachable from anywhere through <see cref="instance"/>.
/// The stored instance is kept per scene and cleared when the app quits.
/// </summary>
public abstract class DocsDataSingleton<T> : DocsData where T : DocsDataSingleton<T>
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
            slot.Instance = found;
            found.Init();
            return found;
        }
    }

    /// <summary>Runs once, when this object becomes the stored instance.</summary>
    public virtual void Init() { }

    // Takes the place of the document's own creation handling.
    protected override void Awake()
    {
        var slot = Scene.SingletonSlot<T>();
        if (slot.Instance != null) return;
        slot.Instance = (T)this;
        Init();
    }

    protected override void OnApplicationQuit() => Scene.SingletonSlot<T>().Instance = null;
}

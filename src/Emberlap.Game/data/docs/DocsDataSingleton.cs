using Emberlap.Game.Data.Core;

namespace Emberlap.Game.Data.Docs;

/// <summary>
/// A document type that exists once and is reachable from anywhere through <see cref="instance"/>.
/// The stored instance is kept per scene and cleared when the app quits.
/// </summary>
public abstract class DocsDataSingleton<T> : DocsData where T : DocsDataSingleton<T>
{
    public static T? instance => StoredInstance.Resolve<T>(static found => found.Init());

    /// <summary>Runs once, when this object becomes the stored instance.</summary>
    public virtual void Init() { }

    // Takes the place of the document's own creation handling.
    protected override void Awake()
    {
        if (StoredInstance.StoreAtCreation((T)this)) Init();
    }

    protected override void OnApplicationQuit() => Scene.SingletonSlot<T>().Instance = null;
}

namespace Emberlap.Game.Data.Core;

/// <summary>
/// The lookup shared by the library's find-only single instances (documents, the request app): the
/// instance stored for the current scene, else the first one in the scene — stored then and handed to
/// <paramref name="onFound"/> — else nothing, with the error line naming the type.
/// </summary>
internal static class StoredInstance
{
    public static T? Resolve<T>(Action<T> onFound) where T : Component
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
        onFound(found);
        return found;
    }

    /// <summary>At creation a component stores itself when none is stored yet; true when it did.</summary>
    public static bool StoreAtCreation<T>(T self) where T : Component
    {
        var slot = self.Scene.SingletonSlot<T>();
        if (slot.Instance != null) return false;
        slot.Instance = self;
        return true;
    }
}

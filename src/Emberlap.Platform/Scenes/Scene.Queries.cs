namespace Emberlap.Platform.Scenes;

public sealed partial class Scene
{
    /// <summary>
    /// The object at a slash-separated path whose first name is a root object ("2D UI/TitlePannel"), or null.
    /// Inactive objects are found only with <paramref name="includeInactive"/>.
    /// </summary>
    public GameObject? Find(string path, bool includeInactive = false)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
            if (t == null) continue;
            if (includeInactive || t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of the type, depth first; no allocation of its own.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        foreach (var root in _roots) CollectTagged(root, tag, results);
        return results;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> results)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        if (go.Tag == tag) results.Add(go);
        foreach (var child in go.Transform.Children) CollectTagged(child.GameObject, tag, results);
    }
}

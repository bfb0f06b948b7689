namespace Emberlap.Game.Race.Startup;

/// <summary>Walks up the scene hierarchy. Only <see cref="TopParent"/> considers the starting node itself.</summary>
public static class TransformUtil
{
    public static Transform TopParent(Transform tf)
    {
        var t = tf;
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    /// <summary>The nearest ancestor carrying a component whose class is named <paramref name="component"/>.</summary>
    public static Transform? TopParentComponent(Transform tf, string component)
    {
        for (var t = tf.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponentByTypeName(component) != null) return t;
        }
        return null;
    }

    /// <summary>The nearest ancestor carrying a component of type <typeparamref name="T"/>; the typed form of <see cref="TopParentComponent(Transform, string)"/>.</summary>
    public static T? TopParentComponent<T>(Transform tf) where T : class
    {
        for (var t = tf.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static Transform? TopParentName(Transform tf, string name)
    {
        for (var t = tf.Parent; t != null; t = t.Parent)
        {
            if (t.Name == name) return t;
        }
        return null;
    }

    public static Transform? TopParentTag(Transform tf, string tag)
    {
        for (var t = tf.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.Tag == tag) return t;
        }
        return null;
    }

    /// <summary>The names from the root down to <paramref name="tf"/>, joined with "/".</summary>
    public static string PathToRoot(Transform tf)
    {
        var names = new List<string>();
        for (var t = tf; t != null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

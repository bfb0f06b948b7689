using System.Collections.Concurrent;
using System.Reflection;

namespace Emberlap.Platform.Scenes;

/// <summary>
/// The components that receive each per-frame call. A component is listed only for the methods its
/// class overrides; removal leaves a hole that is compacted at the end of the frame, so the lists can
/// be walked by index while components come and go, without allocating.
/// </summary>
internal sealed class LifecycleRegistry
{
    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    [Flags]
    private enum Overrides { None = 0, Fixed = 1, Update = 2, Late = 4 }

    public readonly List<Component?> FixedUpdaters = new();
    public readonly List<Component?> Updaters = new();
    public readonly List<Component?> LateUpdaters = new();
    private bool _hasHoles;

    public void Register(Component c)
    {
        var o = OverridesOf(c.GetType());
        if ((o & Overrides.Fixed) != 0) FixedUpdaters.Add(c);
        if ((o & Overrides.Update) != 0) Updaters.Add(c);
        if ((o & Overrides.Late) != 0) LateUpdaters.Add(c);
    }

    public void Unregister(Component c)
    {
        var o = OverridesOf(c.GetType());
        if ((o & Overrides.Fixed) != 0) Hole(FixedUpdaters, c);
        if ((o & Overrides.Update) != 0) Hole(Updaters, c);
        if ((o & Overrides.Late) != 0) Hole(LateUpdaters, c);
    }

    private void Hole(List<Component?> list, Component c)
    {
        int i = list.IndexOf(c);
        if (i >= 0) { list[i] = null; _hasHoles = true; }
    }

    public void Compact()
    {
        if (!_hasHoles) return;
        FixedUpdaters.RemoveAll(static c => c == null);
        Updaters.RemoveAll(static c => c == null);
        LateUpdaters.RemoveAll(static c => c == null);
        _hasHoles = false;
    }

    private static Overrides OverridesOf(Type type) => OverridesByType.GetOrAdd(type, static t =>
    {
        var o = Overrides.None;
        if (IsOverridden(t, "FixedUpdate")) o |= Overrides.Fixed;
        if (IsOverridden(t, "Update")) o |= Overrides.Update;
        if (IsOverridden(t, "LateUpdate")) o |= Overrides.Late;
        return o;
    });

    private static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

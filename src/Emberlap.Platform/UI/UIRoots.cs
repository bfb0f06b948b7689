using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>
/// The interface roots of a scene. Installs the touch toolkit's picker, which asks each root in turn,
/// the one added last first (a later root sits on top).
/// </summary>
public sealed class UIRoots
{
    private readonly List<UIRoot> _roots = new();
    private Scene? _scene;

    public IReadOnlyList<UIRoot> All => _roots;

    public static UIRoots Of(Scene scene)
    {
        var slot = scene.SingletonSlot<UIRoots>();
        lock (slot.Lock) return slot.Instance ??= new UIRoots();
    }

    internal void Add(UIRoot root)
    {
        if (_roots.Contains(root)) return;
        _roots.Add(root);
        if (_scene == null)
        {
            _scene = root.Scene;
            _scene.Touch.UiPicker = Pick;
        }
    }

    internal void Remove(UIRoot root) => _roots.Remove(root);

    /// <summary>The top-most object with an enabled touch collider under a screen position (pixels, origin bottom-left), or null.</summary>
    public GameObject? Pick(Vector2 screenPixels)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = _roots[i].PickScreen(screenPixels);
            if (hit != null) return hit;
        }
        return null;
    }
}

using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>
/// Groups widgets: its alpha fades everything below it, its <see cref="Depth"/> orders its widgets against
/// other panels' widgets, and with <see cref="Clipping"/> on, nothing below it draws (or takes a touch)
/// outside its clip region. A scroll view moves the panel and shifts <see cref="ClipOffset"/> the other
/// way, so the region stays put on the screen while the content slides under it.
/// </summary>
public class UIPanel : UIRect
{
    private float _alpha = 1f;

    public override float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public int Depth { get; set; }

    /// <summary>
    /// False keeps everything below the panel from being drawn and touched (and its buttons from keys)
    /// without switching any object off, so the game's own show and hide logic stays as it is.
    /// </summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether a panel above <paramref name="go"/> (or on it) is set not to show.</summary>
    public static bool IsHiddenByPanel(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is { Visible: false }) return true;
        }
        return false;
    }

    public bool Clipping { get; set; }

    /// <summary>Centre (relative to the panel's position) and size of the clip region, canvas units.</summary>
    public Vector2 ClipCenter { get; set; }
    public Vector2 ClipSize { get; set; } = new(720, 1280);

    public Vector2 ClipOffset { get; set; }
}

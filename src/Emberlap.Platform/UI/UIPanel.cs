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

    public bool Clipping { get; set; }

    /// <summary>Centre (relative to the panel's position) and size of the clip region, canvas units.</summary>
    public Vector2 ClipCenter { get; set; }
    public Vector2 ClipSize { get; set; } = new(720, 1280);

    public Vector2 ClipOffset { get; set; }
}

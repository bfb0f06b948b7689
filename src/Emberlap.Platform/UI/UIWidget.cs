using System.Numerics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.UI;

/// <summary>
/// A drawn element of the interface: a box of <see cref="Width"/> × <see cref="Height"/> canvas units placed
/// by its <see cref="Pivot"/> on the object's position, drawn in <see cref="Depth"/> order within its panel.
/// Its colour's alpha is multiplied by the alpha of every widget and panel above it. A disabled widget
/// (<c>Enabled = false</c>) is not drawn.
/// </summary>
public abstract class UIWidget : UIRect
{
    public float Width { get; set; } = 100;
    public float Height { get; set; } = 100;

    /// <summary>The point of the box on the object's position, 0..1 from the bottom-left (see <see cref="UIPivot"/>).</summary>
    public Vector2 Pivot { get; set; } = UIPivot.Center;

    /// <summary>Draw order within the widget's panel: higher draws on top.</summary>
    public int Depth { get; set; }

    public virtual Color Color { get; set; } = Color.White;

    public override float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Vector2 Size
    {
        get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    /// <summary>The box's centre relative to the object's position, in the object's own units.</summary>
    public Vector2 LocalCenter => new((0.5f - Pivot.X) * Width, (0.5f - Pivot.Y) * Height);
}

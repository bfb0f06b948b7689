namespace Emberlap.Platform.UI;

/// <summary>The drawn shape of a sprite without a picture (and the fallback when its picture is missing).</summary>
public enum SpriteShape { Rectangle, Rounded, Circle, Star }

public enum SpriteType { Simple, Filled }

public enum FillDirection { Horizontal, Vertical }

/// <summary>
/// A picture by name (a PNG under assets/Sprites), or a solid shape in its colour. A filled sprite shows
/// only <see cref="FillAmount"/> of itself, from the left (or the bottom; from the other end when inverted).
/// </summary>
public class UISprite : UIWidget
{
    private float _fillAmount = 1f;

    /// <summary>The picture's name; empty draws the shape alone.</summary>
    public string SpriteName { get; set; } = "";

    public SpriteShape Shape { get; set; } = SpriteShape.Rectangle;

    /// <summary>Corner radius of a rounded shape, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    public SpriteType Type { get; set; } = SpriteType.Simple;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool InvertFill { get; set; }
}

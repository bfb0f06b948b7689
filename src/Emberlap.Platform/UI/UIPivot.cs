using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>Named pivots of a widget: the point of its box that sits on the object's position (x, y in 0..1 from the bottom-left).</summary>
public static class UIPivot
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The pivot of a name such as "center", "topLeft" or "bottom-right" (any case), or null.</summary>
    public static Vector2? FromName(string name) => name.Replace("-", "").Replace("_", "").ToLowerInvariant() switch
    {
        "center" or "centre" => Center,
        "left" => Left,
        "right" => Right,
        "top" => Top,
        "bottom" => Bottom,
        "topleft" => TopLeft,
        "topright" => TopRight,
        "bottomleft" => BottomLeft,
        "bottomright" => BottomRight,
        _ => null,
    };
}

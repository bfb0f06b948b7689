using System.Numerics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.UI;

/// <summary>A rectangle of the canvas (canvas units, y up), as min and max corners.</summary>
public readonly record struct CanvasRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly CanvasRect Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
    public bool IsInfinite => float.IsInfinity(MinX) || float.IsInfinity(MaxX) || float.IsInfinity(MinY) || float.IsInfinity(MaxY);

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    public CanvasRect Intersect(CanvasRect o) => new(Math.Max(MinX, o.MinX), Math.Max(MinY, o.MinY), Math.Min(MaxX, o.MaxX), Math.Min(MaxY, o.MaxY));

    public static CanvasRect FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, center.X + size.X / 2f, center.Y + size.Y / 2f);
}

/// <summary>
/// One widget as it is to be drawn this frame: where its box sits on the canvas (centre, scaled size,
/// turn in degrees counter-clockwise), its colour with the hierarchy's alpha applied, and the clip
/// region of its panels.
/// </summary>
public struct UIDrawItem
{
    public UIWidget Widget;
    public Vector2 Center;
    public Vector2 Size;

    /// <summary>Uniform scale from the widget's own units to canvas units (for text and corner radii).</summary>
    public float Scale;

    public float Rotation;
    public Color Color;
    public CanvasRect Clip;
    internal GameObject? Owner;
    internal long SortKey;
    internal int Order;

    /// <summary>The unturned box on the canvas.</summary>
    public readonly CanvasRect Bounds => CanvasRect.FromCenter(Center, Size);
}

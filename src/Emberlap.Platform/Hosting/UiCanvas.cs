using System.Numerics;

namespace Emberlap.Platform.Hosting;

/// <summary>
/// The interface's virtual screen, 720 × 1280 units with the origin at its centre and y up, fitted into
/// a window by uniform scaling with bars on the sides that are too long (letterboxing). Window pixels
/// here have their origin at the bottom-left, like touch positions, unless the name says top-left.
/// </summary>
public readonly record struct UiCanvas(int WindowWidth, int WindowHeight)
{
    public const float Width = 720f;
    public const float Height = 1280f;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Math.Max(0, Math.Min(WindowWidth / Width, WindowHeight / Height));

    /// <summary>The drawn area in pixels.</summary>
    public float ViewportWidth => Width * Scale;
    public float ViewportHeight => Height * Scale;

    /// <summary>Width of each bar left and right of the canvas (zero when the window is too tall instead).</summary>
    public float SideBar => (WindowWidth - ViewportWidth) / 2f;

    /// <summary>Height of each bar above and below the canvas (zero when the window is too wide instead).</summary>
    public float TopBar => (WindowHeight - ViewportHeight) / 2f;

    /// <summary>A window position (pixels, origin bottom-left) in canvas units; the zero point for an empty window.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels)
    {
        float s = Scale;
        if (s <= 0) return Vector2.Zero;
        return new Vector2((pixels.X - WindowWidth / 2f) / s, (pixels.Y - WindowHeight / 2f) / s);
    }

    /// <summary>A canvas point in window pixels, origin bottom-left.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(WindowWidth / 2f + canvas.X * Scale, WindowHeight / 2f + canvas.Y * Scale);

    /// <summary>A canvas point in window pixels with the origin at the top-left, as drawing APIs want it.</summary>
    public Vector2 CanvasToTopLeft(Vector2 canvas) =>
        new(WindowWidth / 2f + canvas.X * Scale, WindowHeight / 2f - canvas.Y * Scale);

    /// <summary>Whether a canvas point lies on the canvas rather than on a bar.</summary>
    public static bool OnCanvas(Vector2 canvas) => Math.Abs(canvas.X) <= Width / 2f && Math.Abs(canvas.Y) <= Height / 2f;
}

namespace Emberlap.Platform.UI;

/// <summary>
/// Places an object of a world-space interface root at its world position as the root's camera sees it:
/// the object's world position is projected to the canvas, and everything below it is laid out in canvas
/// units from there, upright and at its own size (a gauge riding on a car).
/// </summary>
public sealed class UIWorldPoint : Component
{
}

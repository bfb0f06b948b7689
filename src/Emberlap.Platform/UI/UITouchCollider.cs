using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>
/// Makes an object touchable: a touch inside its box is picked as this object (and hidden from the game
/// world's touch handling). The box is the widget's on the same object unless <see cref="Size"/> is set.
/// Turning the component off (<c>Enabled = false</c>) lets touches through.
/// </summary>
public sealed class UITouchCollider : Component
{
    /// <summary>An explicit box size; zero uses the widget on the same object.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Box centre relative to the object's position when <see cref="Size"/> is set.</summary>
    public Vector2 Center { get; set; }
}

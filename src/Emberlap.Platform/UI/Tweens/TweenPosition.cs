/*
 * Interpolates linearly between two local positions; a curve factor outside 0..1 carries the
 * object past either end.
 */
using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>Moves the object's local position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnSample(float t) => Transform.LocalPosition = From + (To - From) * t;
}

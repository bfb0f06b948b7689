/*
 * Interpolates local scale per axis; both ends default to one, so an unconfigured tween sets unit
 * scale.
 */
using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>Scales the object.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnSample(float t) => Transform.LocalScale = From + (To - From) * t;
}

using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>Turns the object between two sets of local Euler angles (degrees; the interface turns about z).</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnSample(float t) => Transform.LocalRotation = MathUtil.Euler(From + (To - From) * t);
}

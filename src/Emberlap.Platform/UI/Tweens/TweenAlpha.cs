using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>Fades the widget or panel on the object (and with it everything below it).</summary>
public sealed class TweenAlpha : UITweener
{
    private UIRect? _rect;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void OnSample(float t)
    {
        _rect ??= GameObject.GetComponent<UIRect>();
        if (_rect != null) _rect.Alpha = From + (To - From) * t;
    }
}

using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>Fades the widget on the object, or its panel when it has no widget (and with it everything below it).</summary>
public sealed class TweenAlpha : UITweener
{
    private UIRect? _rect;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void OnSample(float t)
    {
        _rect ??= (UIRect?)GameObject.GetComponent<UIWidget>() ?? GameObject.GetComponent<UIRect>();
        if (_rect != null) _rect.Alpha = From + (To - From) * t;
    }
}

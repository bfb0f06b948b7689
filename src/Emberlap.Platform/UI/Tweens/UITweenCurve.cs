using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

/// <summary>
/// Maps a tween's linear progress 0..1 to the eased factor it samples at. Besides the usual eases, a
/// curve can be a few key frames (time, value) joined by straight lines, for overshoots and bounces.
/// </summary>
public sealed class UITweenCurve
{
    private readonly Func<float, float>? _ease;
    private readonly (float Time, float Value)[] _keys = [];

    private UITweenCurve(string name, Func<float, float> ease)
    {
        Name = name;
        _ease = ease;
    }

    private UITweenCurve((float Time, float Value)[] keys)
    {
        Name = "keys";
        _keys = keys;
    }

    public string Name { get; }

    public static readonly UITweenCurve Linear = new("linear", t => t);
    public static readonly UITweenCurve EaseIn = new("easeIn", t => t * t);
    public static readonly UITweenCurve EaseOut = new("easeOut", t => 1 - (1 - t) * (1 - t));
    public static readonly UITweenCurve EaseInOut = new("easeInOut", t => t * t * (3 - 2 * t));

    /// <summary>A key-frame curve; the keys are sorted by time and at least one is needed.</summary>
    public static UITweenCurve FromKeys(IEnumerable<(float Time, float Value)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0) throw new ArgumentException("a key-frame curve needs at least one key", nameof(keys));
        return new UITweenCurve(sorted);
    }

    /// <summary>The curve of a name ("linear", "easeIn", "easeOut", "easeInOut", any case), or null.</summary>
    public static UITweenCurve? FromName(string name) => name.ToLowerInvariant() switch
    {
        "linear" => Linear,
        "easein" => EaseIn,
        "easeout" => EaseOut,
        "easeinout" => EaseInOut,
        _ => null,
    };

    public float Evaluate(float t)
    {
        if (_ease != null) return _ease(Math.Clamp(t, 0f, 1f));
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (t > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }
}

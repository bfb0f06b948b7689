using System.Numerics;

namespace Emberlap.Platform.UI.Tweens;

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// A value animated from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds along a curve, in
/// game time or (with <see cref="IgnoreTimeScale"/>) real time, so it still runs while the game is paused.
/// The component's enabled flag is its playing state: playing turns it on, a one-shot tween turns itself
/// off when it arrives, and turning it off stops it where it is.
/// </summary>
public abstract class UITweener : Component
{
    private float _factor;
    private int _direction = 1;

    public float Duration { get; set; } = 1f;

    public UITweenCurve Curve { get; set; } = UITweenCurve.Linear;

    /// <summary>Runs in real time (unaffected by the game's time scale).</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    /// <summary>Linear progress 0..1 before the curve.</summary>
    public float Factor => _factor;

    /// <summary>+1 while playing forward, −1 while playing in reverse.</summary>
    public int Direction => _direction;

    /// <summary>Raised when a one-shot tween arrives at its end (either end when reversed).</summary>
    public event Action<UITweener>? Finished;

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays towards <c>To</c> (forward) or back towards <c>From</c>, from wherever it stands.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>
    /// Jumps back to <c>From</c> and shows it, ready to play forward. This holds after a reverse play too:
    /// "reset, then play forward" always runs From → To (taking the reversed end as the beginning would
    /// make a menu that slid away pop back instead of sliding in).
    /// </summary>
    public void ResetToBeginning()
    {
        _direction = 1;
        _factor = 0f;
        Sample(_factor);
    }

    /// <summary>Shows the value at a linear progress.</summary>
    public void Sample(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        OnSample(Curve.Evaluate(_factor));
    }

    protected abstract void OnSample(float curved);

    protected override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the tween on by <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        float step = Duration > 0 ? seconds / Duration : 1f;
        float next = _factor + step * _direction;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (next > 1f) next -= MathF.Floor(next);
                else if (next < 0f) next += MathF.Ceiling(-next);
                break;
            case TweenStyle.PingPong:
                if (next > 1f) { next = 2f - next; _direction = -1; }
                else if (next < 0f) { next = -next; _direction = 1; }
                break;
        }
        if (Style == TweenStyle.Once && (next >= 1f || next <= 0f))
        {
            Sample(next >= 1f ? 1f : 0f);
            Enabled = false;
            Finished?.Invoke(this);
            return;
        }
        Sample(next);
    }
}

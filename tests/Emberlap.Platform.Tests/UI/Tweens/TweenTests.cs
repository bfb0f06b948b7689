/*
 * Checks that tweens move position, alpha, scale and rotation over time, in both directions, along
 * curves and in a loop. Slide prepares a stopped position tween from x 580 to 0 lasting half a
 * second; the other tests attach tweens to a widget directly. Time passes through ui.Tick(count,
 * step), so expected positions follow from count * step over the duration. A tween that reaches
 * its end disables itself, and PlayForward or PlayReverse sets it going again.
 */
using System.Numerics;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Platform.Tests.UI.Tweens;

public class TweenTests
{
    private static (UiScene Ui, TweenPosition Slide) Slide(bool realTime)
    {
        var ui = new UiScene();
        var panel = ui.Add("SettingPannel", Vector2.Zero);
        var tween = UiScene.With<TweenPosition>(panel, t =>
        {
            t.From = new Vector3(580, 0, 0);
            t.To = Vector3.Zero;
            t.Duration = 0.5f;
            t.IgnoreTimeScale = realTime;
            // Starts switched off, so the Tick below does not use up part of the half second
            // before a test plays it.
            t.Enabled = false;
        });
        ui.Tick();
        return (ui, tween);
    }

    [Fact]
    public void Forward_reaches_the_end_in_its_duration_and_stops_itself()
    {
        var (ui, tween) = Slide(realTime: true);
        using var _ = ui;
        int finished = 0;
        tween.Finished += _ => finished++;
        tween.ResetToBeginning();
        tween.PlayForward();
        // The start position is applied without waiting for a Tick.
        Assert.Equal(new Vector3(580, 0, 0), tween.Transform.LocalPosition);

        ui.Tick(15, 0.02f); // 0.3 s
        // 0.3 s of 0.5 s is 60% of the way, which leaves 580 * 0.4 = 232.
        Assert.InRange(tween.Transform.LocalPosition.X, 580 * 0.35f, 580 * 0.45f);
        // This brings the total to 0.6 s, past the end, and Finished must still be raised just
        // once.
        ui.Tick(15, 0.02f);
        Assert.Equal(Vector3.Zero, tween.Transform.LocalPosition);
        Assert.False(tween.Enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Reverse_plays_back_from_where_it_stands_and_reset_always_returns_to_the_start()
    {
        var (ui, tween) = Slide(realTime: true);
        using var _ = ui;
        tween.ResetToBeginning();
        tween.PlayForward();
        ui.Tick(10, 0.025f); // half way
        tween.PlayReverse();
        ui.Tick(5, 0.025f);
        // Reversing continues from the half-way point: 0.125 s back takes the progress from 0.5 to
        // 0.25, so x is about 580 * 0.75 = 435. A restart from either end would miss this range.
        Assert.InRange(tween.Transform.LocalPosition.X, 580 * 0.7f, 580 * 0.8f);
        ui.Tick(20, 0.025f);
        Assert.Equal(new Vector3(580, 0, 0), tween.Transform.LocalPosition);

        // After a reverse play, reset and forward slide From → To again rather than jumping to the end.
        tween.PlayForward();
        ui.Tick(30, 0.025f);
        tween.PlayReverse();
        ui.Tick(30, 0.025f);
        tween.ResetToBeginning();
        tween.PlayForward();
        ui.Tick(10, 0.025f);
        // 0.25 s after the reset is half way again, near x 290.
        Assert.InRange(tween.Transform.LocalPosition.X, 580 * 0.4f, 580 * 0.6f);

        tween.PlayForward();
        tween.ResetToBeginning();
        ui.Tick();
        tween.Enabled = false; // stopping leaves it where it is
        var stopped = tween.Transform.LocalPosition;
        ui.Tick(10);
        Assert.Equal(stopped, tween.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 580f)]
    public void At_time_scale_zero_only_real_time_tweens_move(bool realTime, float expectedX)
    {
        var (ui, tween) = Slide(realTime);
        using var _ = ui;
        // With scaled time standing still, the tween that ignores the scale must finish at 0,
        // while the other stays at its start of 580.
        ui.Scene.Time.TimeScale = 0;
        tween.ResetToBeginning();
        tween.PlayForward();
        ui.Tick(60);
        Assert.Equal(expectedX, tween.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Alpha_scale_and_rotation_tweens_drive_their_values_along_the_curve()
    {
        using var ui = new UiScene();
        var star = ui.Add("Front", Vector2.Zero);
        var sprite = UiScene.With<UISprite>(star);
        var alpha = UiScene.With<TweenAlpha>(star, t => { t.From = 0; t.To = 0.8f; t.Duration = 1; t.Curve = UITweenCurve.EaseIn; });
        // The curve's value may pass 1: at half time it is 1.5, so the scale overshoots its target
        // before settling at 1.
        var scale = UiScene.With<TweenScale>(star, t => { t.From = Vector3.Zero; t.To = Vector3.One; t.Duration = 1; t.Curve = UITweenCurve.FromKeys([(0f, 0f), (0.5f, 1.5f), (1f, 1f)]); });
        var turn = UiScene.With<TweenRotation>(star, t => { t.From = Vector3.Zero; t.To = new Vector3(0, 0, 90); t.Duration = 1; });
        ui.Tick(30, 1 / 60f); // 0.5 s (the first tick starts them)
        ui.Tick();

        // A linear tween would be at 0.4 by now; easing in keeps it near a quarter of the way,
        // between 0.16 and 0.24.
        Assert.InRange(sprite.Alpha, 0.8f * 0.2f, 0.8f * 0.3f); // ease in: slower at first
        Assert.InRange(star.Transform.LocalScale.X, 1.4f, 1.55f);
        var item = ui.Root.BuildDrawList().Single();
        // Read from the draw list, which proves that the rotation reaches what is drawn: half of
        // 90 is 45 degrees.
        Assert.InRange(item.Rotation, 40f, 50f);
        ui.Tick(60);
        Assert.Equal(0.8f, sprite.Alpha, 4);
        Assert.Equal(Vector3.One, star.Transform.LocalScale);
        Assert.False(alpha.Enabled || scale.Enabled || turn.Enabled);
    }

    [Fact]
    public void A_looping_tween_keeps_going()
    {
        using var ui = new UiScene();
        var icon = ui.Add("Icon", Vector2.Zero);
        var turn = UiScene.With<TweenRotation>(icon, t => { t.To = new Vector3(0, 0, 360); t.Duration = 1; t.Style = TweenStyle.Loop; });
        // Runs well past the one-second duration, where a tween without Loop would have switched
        // itself off.
        ui.Tick(200);
        Assert.True(turn.Enabled);
        // Progress wraps around with each lap instead of growing past 1.
        Assert.InRange(turn.Factor, 0f, 1f);
    }
}

/*
 * Drives buttons with simulated fingers and keys and checks when their operations run, which
 * colour they show and what a press passes on to the game world. Tests start from Menu, which
 * builds a scene with two buttons and binds both to one Counter, so a click that lands on the
 * wrong button shows up in the other count. Hold puts down or moves a finger, Lift ends the touch
 * and Tick advances the scene; a click falls due at the lift, so counts are read after it. Menu
 * hands its scene over undisposed, and the calling test disposes it.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Platform.Tests.UI;

public class ButtonInputTests
{
    private sealed class Counter : Component
    {
        public int Plays, Others;
        public void Play() => Plays++;
        public void Other() => Others++;
    }

    /// <summary>
    /// Play covers x -150 to 150 and y -250 to -150, and Other the same around y 200, so (0, 0)
    /// lies between them and (0, -500) misses both.
    /// </summary>
    private static (UiScene Ui, UIButton Play, UIButton Other, Counter Counter) Menu()
    {
        var ui = new UiScene();
        var counter = ui.RootObject.AddComponent<Counter>();
        UIButton Button(string name, Vector2 at, string method)
        {
            var go = ui.Add(name, at);
            UiScene.With<UISprite>(go, s => { s.Width = 300; s.Height = 100; });
            var b = go.AddComponent<UIButton>();
            b.ColliderEnabled = true;
            b.SetOnClick(counter, method);
            return b;
        }
        var play = Button("Play", new Vector2(0, -200), nameof(Counter.Play));
        var other = Button("Other", new Vector2(0, 200), nameof(Counter.Other));
        ui.Tick();
        return (ui, play, other, counter);
    }

    [Fact]
    public void A_tap_on_a_button_invokes_its_operation_once()
    {
        var (ui, play, _, counter) = Menu();
        using var _ui = ui;
        ui.Hold(new Vector2(10, -190));
        ui.Hold(new Vector2(12, -192)); // held over several frames
        ui.Hold(new Vector2(12, -192));
        // Three held frames have passed without a call: the operation waits for the finger to
        // lift, while IsPressed is already true.
        Assert.Equal(0, counter.Plays);
        Assert.True(play.IsPressed);
        ui.Lift();
        // Idle frames after the lift would expose a click that repeats.
        ui.Tick(3);
        Assert.Equal(1, counter.Plays);
        Assert.Equal(0, counter.Others);
        Assert.False(play.IsPressed);
    }

    /// <summary>
    /// The situations share one ending, which adds both counts, so a click handed to the wrong
    /// button fails just as one on Play does.
    /// </summary>
    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("released on another button")]
    [InlineData("button disabled")]
    [InlineData("collider off")]
    [InlineData("steering key finger")]
    public void A_touch_clicks_nothing_when(string situation)
    {
        var (ui, play, other, counter) = Menu();
        using var _ui = ui;
        var at = new Vector2(0, -200);
        switch (situation)
        {
            case "released elsewhere":
                ui.Hold(at);
                ui.Hold(new Vector2(0, 0));
                Assert.False(play.IsPressed); // the pressed look follows the finger
                break;
            // The press begins on Play and ends on Other. Neither may click, since press and
            // release have to meet on the same button.
            case "released on another button":
                ui.Hold(at);
                ui.Hold(new Vector2(0, 200));
                break;
            case "button disabled":
                play.IsEnabled = false;
                ui.Hold(at);
                break;
            case "collider off":
                play.ColliderEnabled = false;
                ui.Hold(at);
                break;
            case "steering key finger":
                // The spot is that of a valid tap; what differs is the finger number, which the
                // other cases leave at its default.
                ui.Hold(at, finger: 100);
                break;
        }
        ui.Lift();
        Assert.Equal(0, counter.Plays + counter.Others);
        Assert.NotNull(other);
    }

    [Fact]
    public void The_pressed_look_and_the_disabled_colour_keep_the_widgets_alpha()
    {
        var (ui, play, _, _) = Menu();
        using var _ui = ui;
        var sprite = play.GameObject.GetComponent<UISprite>()!;
        // Half alpha reveals a state colour that overwrites the whole sprite colour: the state
        // supplies the hue, the widget keeps its 0.5.
        sprite.Alpha = 0.5f;
        ui.Hold(new Vector2(0, -200));
        Assert.Equal(play.PressedColor.WithAlpha(0.5f), sprite.Color);
        ui.Lift();
        Assert.Equal(play.DefaultColor.WithAlpha(0.5f), sprite.Color);

        ui.Hold(new Vector2(0, -200));
        play.GameObject.SetActive(false);   // hidden while held, as the play buttons are when a run is readied
        ui.Lift();
        play.GameObject.SetActive(true);
        // The lift came while the button was inactive, so it must return neither pressed nor in
        // the pressed colour.
        Assert.False(play.IsPressed);
        Assert.Equal(play.DefaultColor.WithAlpha(0.5f), sprite.Color);

        play.DefaultColor = Color.Grey;   // the result screen greys the replay button this way
        // No Tick lies between the assignment and this check: a new DefaultColor, like IsEnabled
        // below, recolours an idle button at once.
        Assert.Equal(Color.Grey.WithAlpha(0.5f), sprite.Color);
        play.IsEnabled = false;
        Assert.Equal(play.DisabledColor.WithAlpha(0.5f), sprite.Color);
    }

    [Fact]
    public void A_bound_key_presses_the_showing_button_and_code_can_press_it_too()
    {
        var (ui, play, other, counter) = Menu();
        using var _ui = ui;
        ui.Root.BindKey(Key.Enter, "Play");
        ui.Root.BindKey(Key.Enter, "Other"); // second in line: used only while Play is hidden

        ui.Scene.Input.SetKey(Key.Enter, true);
        ui.Tick();
        ui.Tick(); // held: no repeat
        ui.Scene.Input.SetKey(Key.Enter, false);
        ui.Tick();
        // Two frames with the key down give one call, and the second binding stays unused while
        // Play is showing.
        Assert.Equal((1, 0), (counter.Plays, counter.Others));

        play.GameObject.SetActive(false);
        ui.Scene.Input.SetKey(Key.Enter, true);
        ui.Tick();
        Assert.Equal((1, 1), (counter.Plays, counter.Others));
        // Press reports whether the button took the press. The hidden Play refuses; Other accepts
        // and runs its operation before returning, which takes Others from 1 to 2 without a Tick.
        Assert.False(play.Press());
        Assert.True(other.Press());
        Assert.Equal(2, counter.Others);
        other.ColliderEnabled = false; // on its way out: untouchable, and keys leave it alone too
        Assert.False(other.Press());
    }

    [Fact]
    public void A_binding_to_a_missing_operation_fails_at_once_and_a_late_binding_warns_once()
    {
        var (ui, play, _, counter) = Menu();
        using var _ui = ui;
        // SetOnClick looks the name up while binding, so a wrong name surfaces here and not at the
        // first click.
        Assert.Throws<MissingMethodException>(() => play.SetOnClick(counter, "NoSuchOperation"));

        // With a function as its target, the name goes unchecked until a click. Two failing clicks
        // must throw nothing and leave a single log entry.
        play.SetOnClickLater(() => counter, "NoSuchOperation");
        ui.Click(play);
        ui.Click(play);
        Assert.Equal(1, ui.Log.Count("cannot call 'NoSuchOperation'"));
    }

    [Fact]
    public void A_press_on_a_button_does_not_reach_the_game_world()
    {
        var (ui, _, _, _) = Menu();
        using var _ui = ui;
        var seen = new List<bool>();
        ui.Scene.Touch.TouchDown += g => seen.Add(g.IsOverUIElement);
        ui.Hold(new Vector2(0, -200));
        ui.Hold(new Vector2(0, -500));
        // No Lift separates the two Holds, yet two entries are expected: TouchDown is raised again
        // for a held finger, and the flag follows its present position.
        Assert.Equal([true, false], seen);
    }
}

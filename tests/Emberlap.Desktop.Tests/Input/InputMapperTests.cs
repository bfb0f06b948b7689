/*
 * Checks how InputMapper.Apply turns one frame of raw mouse, keyboard and gamepad state into the
 * scene's touches, keys and axes. Each test fills a RawInput, applies it for a 540 by 960 window
 * and ticks the scene's host, in that order, because the tick is what delivers the touch events.
 * The same RawInput is often changed and applied again, since presses and releases show only as
 * differences between frames. Finger 0 is the mouse, 100 steers left and 101 steers right.
 */
using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Platform.Services;
using System.Numerics;
using Emberlap.Desktop.Input;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Tests.Input;

public class InputMapperTests
{
    [Fact]
    public void Mouse_and_steering_keys_become_touches_with_the_origin_at_the_bottom_left()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var downs = new List<(int Finger, Vector2 Position)>();
        scene.Touch.TouchDown += g => downs.Add((g.FingerIndex, g.Position));
        // The raw mouse position counts down from the top of the window, so y = 60 arrives as 960
        // - 60 = 900.
        var raw = new RawInput { MousePosition = new Vector2(100, 60), MouseDelta = new Vector2(5, 10), MouseLeftDown = true };
        raw.KeysDown[(int)Key.A] = true;
        raw.KeysDown[(int)Key.Right] = true;
        raw.KeysDown[(int)Key.Escape] = true;

        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);

        // The steering fingers land at half height, a quarter and three quarters across: 540 / 4 =
        // 135 and 540 * 3 / 4 = 405. Escape makes no touch.
        Assert.Equal(
            [(0, new Vector2(100, 900)), (100, new Vector2(135, 480)), (101, new Vector2(405, 480))],
            downs);
        Assert.True(scene.Input.GetKeyDown(Key.Escape));
        // Left and right held together cancel out on the axis.
        Assert.Equal(0f, scene.Input.GetAxis("Horizontal"));
        // Mouse movement is scaled by a tenth and its vertical part is turned over: a delta of (5,
        // 10) gives 0.5 and -1.
        Assert.Equal(0.5f, scene.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, scene.Input.GetAxis("Mouse Y"), 5);

        raw.KeysDown[(int)Key.A] = false;
        raw.KeysDown[(int)Key.Escape] = false;
        raw.KeysDown[(int)Key.S] = true;
        raw.MouseLeftDown = false;
        InputMapper.Apply(raw, 540, 960, scene.Input);
        // Emptied before the tick so that only the touches of the second frame are compared.
        downs.Clear();
        host.Tick(1 / 60f);

        // Right was held all along, yet finger 101 goes down anew in the frame in which A is let
        // go.
        Assert.Equal([(101, new Vector2(405, 480))], downs);
        // Escape was down in the frame before and is up in this one, and that change is what
        // counts as the back key's release.
        Assert.True(scene.Input.BackKeyReleased);
        Assert.Equal(1f, scene.Input.GetAxis("Horizontal"));
        Assert.Equal(-1f, scene.Input.GetAxis("Vertical"));
    }

    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Has to be created before the first tick, because touches delivered earlier are not
        /// recorded.
        /// </summary>
        public Recorder(Scene scene)
        {
            scene.Touch.TouchDown += g => Events.Add("down " + g.FingerIndex);
            scene.Touch.TouchUp += g => Events.Add("up " + g.FingerIndex);
        }

        public List<string> Take()
        {
            // The copy is needed because Clear would otherwise empty the list just handed to the
            // caller.
            var taken = new List<string>(Events);
            Events.Clear();
            return taken;
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_released_within_one_frame_arrive_as_a_touch_down_now_and_a_touch_up_on_the_next_frame()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var touches = new Recorder(scene);
        // Between two frames the button and Enter went down and up again: only the latches saw them.
        var raw = new RawInput { MousePosition = new Vector2(270, 700), MouseLeftPressed = true };
        raw.KeysPressed[(int)Key.Enter] = true;
        raw.KeysPressed[(int)Key.A] = true;

        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);
        // A latched press counts as held for this frame although the button is already up, so
        // short taps are not lost. Enter does not steer and shows up only as a key.
        Assert.Equal(["down 0", "down 100"], touches.Take());
        Assert.True(scene.Input.GetKeyDown(Key.Enter));

        // Without this the latches would still read as held, and the touch up would not come on
        // this frame.
        raw.ClearLatches();
        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);
        Assert.Equal(["up 0", "up 100"], touches.Take());
        Assert.True(scene.Input.GetKeyUp(Key.Enter));

        // The unchanged input is applied a third time to show that a release is reported once and
        // not repeated.
        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);
        Assert.Empty(touches.Take());
    }

    /// <summary>
    /// Each row gives a pad state with the touches and held keys it must produce. The stick steers
    /// at 0.8 but not at 0.3, so its threshold lies between them. The d-pad sideways gives a
    /// steering finger and an arrow key, the shoulders only the finger. A disconnected pad yields
    /// nothing, whatever its other fields say.
    /// </summary>
    public static TheoryData<string, GamepadState, string[], Key[]> PadStates => new()
    {
        { "stick pushed left", new GamepadState { Connected = true, LeftStickX = -0.8f }, ["down 100"], [] },
        { "stick barely moved", new GamepadState { Connected = true, LeftStickX = 0.3f }, [], [] },
        { "stick pushed right", new GamepadState { Connected = true, LeftStickX = 0.9f }, ["down 101"], [] },
        { "d-pad right", new GamepadState { Connected = true, DpadRight = true }, ["down 101"], [Key.Right] },
        { "d-pad up", new GamepadState { Connected = true, DpadUp = true }, [], [Key.Up] },
        { "left shoulder", new GamepadState { Connected = true, LeftShoulder = true }, ["down 100"], [] },
        { "right shoulder", new GamepadState { Connected = true, RightShoulder = true }, ["down 101"], [] },
        { "south", new GamepadState { Connected = true, South = true }, [], [Key.Enter] },
        { "east", new GamepadState { Connected = true, East = true }, [], [Key.Escape] },
        { "start", new GamepadState { Connected = true, Start = true }, [], [Key.Escape] },
        { "a pad reported gone", new GamepadState { Connected = false, South = true, LeftStickX = -1 }, [], [] },
    };

    [Theory]
    [MemberData(nameof(PadStates))]
    public void A_gamepad_steers_with_stick_d_pad_and_shoulders_and_its_buttons_are_enter_and_back(string state, GamepadState pad, string[] expectedTouches, Key[] expectedKeys)
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var touches = new Recorder(scene);

        InputMapper.Apply(new RawInput { Gamepad = pad }, 540, 960, scene.Input);
        host.Tick(1 / 60f);

        Assert.True(expectedTouches.SequenceEqual(touches.Take()), state);
        // Looks through all keys, so a key held in addition to the expected one fails the case
        // too.
        Assert.Equal(expectedKeys, Enum.GetValues<Key>().Where(scene.Input.GetKey).ToArray());
    }

    [Fact]
    public void A_gamepad_unplugged_while_steering_lifts_its_finger()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var touches = new Recorder(scene);
        var raw = new RawInput { Gamepad = new GamepadState { Connected = true, RightShoulder = true } };
        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);

        // A default state has Connected false, as when the pad vanishes without ever reporting the
        // shoulder let go. The finger must still be lifted, or the car would go on steering.
        raw.Gamepad = default;
        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);

        Assert.Equal(["down 101", "up 101"], touches.Take());
    }
}

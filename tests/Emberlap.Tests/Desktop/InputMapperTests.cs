/*
 * Checks how InputMapper turns one frame of raw mouse and key state into touches, keys and axes on
 * a scene's input. Each of the two rounds sets the raw state, applies it for a 540 x 960 window
 * and ticks the host, since the touch events collected in the list are raised by the tick. The
 * second round reuses the same raw state and scene, so it also shows what releasing and holding
 * do.
 */
using Emberlap.Platform;
using Emberlap.Platform.Services;
using System.Numerics;
using Emberlap.Desktop.Input;
using Emberlap.Platform.Input;

namespace Emberlap.Tests.Desktop;

public class InputMapperTests
{
    [Fact]
    public void Mouse_and_steering_keys_become_touches_with_the_origin_at_the_bottom_left()
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var downs = new List<(int Finger, Vector2 Position)>();
        scene.Touch.TouchDown += g => downs.Add((g.FingerIndex, g.Position));
        var raw = new RawInput { MousePosition = new Vector2(100, 60), MouseDelta = new Vector2(5, 10), MouseLeftDown = true };
        raw.KeysDown[(int)Key.A] = true;
        raw.KeysDown[(int)Key.Right] = true;
        raw.KeysDown[(int)Key.Escape] = true;

        InputMapper.Apply(raw, 540, 960, scene.Input);
        host.Tick(1 / 60f);

        // Mouse y counts from the top and touch y from the bottom: 960 - 60 = 900. The steering
        // keys touch at a quarter and three quarters of the width, 135 and 405, at half height.
        Assert.Equal(
            [(0, new Vector2(100, 900)), (100, new Vector2(135, 480)), (101, new Vector2(405, 480))],
            downs);
        Assert.True(scene.Input.GetKeyDown(Key.Escape));
        // Left and right held together cancel out on the axis.
        Assert.Equal(0f, scene.Input.GetAxis("Horizontal"));
        // The delta (5, 10) is scaled by 0.1 and its y is flipped, giving 0.5 and -1.
        Assert.Equal(0.5f, scene.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, scene.Input.GetAxis("Mouse Y"), 5);

        raw.KeysDown[(int)Key.A] = false;
        raw.KeysDown[(int)Key.Escape] = false;
        raw.KeysDown[(int)Key.S] = true;
        raw.MouseLeftDown = false;
        InputMapper.Apply(raw, 540, 960, scene.Input);
        downs.Clear();
        host.Tick(1 / 60f);

        // Right is still held, and a held finger raises TouchDown again on this tick; the released
        // fingers 0 and 100 raise none.
        Assert.Equal([(101, new Vector2(405, 480))], downs);
        Assert.True(scene.Input.BackKeyReleased);
        Assert.Equal(1f, scene.Input.GetAxis("Horizontal"));
        Assert.Equal(-1f, scene.Input.GetAxis("Vertical"));
    }
}

using System.Numerics;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Input;

/// <summary>
/// Turns the desktop's devices into the scene's input: the mouse button is finger 0, and the steering
/// keys act as fingers held in the middle of the left half (Left/A) or the right half (Right/D), the way
/// a thumb holds the phone's screen. Touch positions are pixels with the origin at the bottom-left.
/// A press released again before the frame read it is shown held for this frame, so the scene sees its
/// touch-down (or key-down) now and its touch-up on the next frame. A gamepad steers with the left stick,
/// the d-pad or the shoulder buttons (the same fingers as the keys); its south button is Enter, east and
/// Start are the back key (Escape), and the d-pad is also the arrow keys that move the menu's focus.
/// </summary>
public static class InputMapper
{
    public const int MouseFinger = 0;
    public const int LeftKeyFinger = 100;
    public const int RightKeyFinger = 101;

    /// <summary>Mouse axes move by this much per pixel of mouse movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>How far the stick must lean before it steers.</summary>
    public const float StickThreshold = 0.5f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public static void Apply(RawInput raw, int width, int height, InputState input)
    {
        var pad = raw.Gamepad.Connected ? raw.Gamepad : default;
        Span<TouchPoint> touches = stackalloc TouchPoint[3];
        int count = 0;
        if (raw.MouseLeftDown || raw.MouseLeftPressed) touches[count++] = new TouchPoint(MouseFinger, new Vector2(raw.MousePosition.X, height - raw.MousePosition.Y));
        bool left = raw.Touched(Key.Left) || raw.Touched(Key.A) || pad.LeftStickX <= -StickThreshold || pad.DpadLeft || pad.LeftShoulder;
        bool right = raw.Touched(Key.Right) || raw.Touched(Key.D) || pad.LeftStickX >= StickThreshold || pad.DpadRight || pad.RightShoulder;
        if (left) touches[count++] = new TouchPoint(LeftKeyFinger, new Vector2(width * 0.25f, height * 0.5f));
        if (right) touches[count++] = new TouchPoint(RightKeyFinger, new Vector2(width * 0.75f, height * 0.5f));
        input.SetTouches(touches[..count]);

        foreach (var key in AllKeys) input.SetKey(key, raw.Touched(key) || PadKey(pad, key));

        input.SetAxis("Horizontal", (right ? 1 : 0) - (left ? 1 : 0));
        input.SetAxis("Vertical", (raw[Key.Up] || raw[Key.W] || pad.DpadUp ? 1 : 0) - (raw[Key.Down] || raw[Key.S] || pad.DpadDown ? 1 : 0));
        input.SetAxis("Mouse X", raw.MouseDelta.X * MouseAxisPerPixel);
        input.SetAxis("Mouse Y", -raw.MouseDelta.Y * MouseAxisPerPixel);
        input.SetAxis(InputState.WheelAxis, raw.MouseWheel);
        input.SetFocus(raw.Focused);
        foreach (var chunk in raw.TypedText.GetChunks()) input.AddTypedText(chunk.Span);
    }

    private static bool PadKey(in GamepadState pad, Key key) => key switch
    {
        Key.Enter => pad.South,
        Key.Escape => pad.East || pad.Start,
        Key.Up => pad.DpadUp,
        Key.Down => pad.DpadDown,
        Key.Left => pad.DpadLeft,
        Key.Right => pad.DpadRight,
        Key.Space => pad.West,
        Key.Tab => pad.North,
        _ => false,
    };
}

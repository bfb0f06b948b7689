using System.Numerics;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Input;

/// <summary>
/// Turns the desktop's devices into the scene's input: the mouse button is finger 0, and the steering
/// keys act as fingers held in the middle of the left half (Left/A) or the right half (Right/D), the way
/// a thumb holds the phone's screen. Touch positions are pixels with the origin at the bottom-left.
/// </summary>
public static class InputMapper
{
    public const int MouseFinger = 0;
    public const int LeftKeyFinger = 100;
    public const int RightKeyFinger = 101;

    /// <summary>Mouse axes move by this much per pixel of mouse movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;


    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public static void Apply(RawInput raw, int width, int height, InputState input)
    {
        Span<TouchPoint> touches = stackalloc TouchPoint[3];
        int count = 0;
        if (raw.MouseLeftDown) touches[count++] = new TouchPoint(MouseFinger, new Vector2(raw.MousePosition.X, height - raw.MousePosition.Y));
        bool left = raw[Key.Left] || raw[Key.A];
        bool right = raw[Key.Right] || raw[Key.D];
        if (left) touches[count++] = new TouchPoint(LeftKeyFinger, new Vector2(width * 0.25f, height * 0.5f));
        if (right) touches[count++] = new TouchPoint(RightKeyFinger, new Vector2(width * 0.75f, height * 0.5f));
        input.SetTouches(touches[..count]);

        foreach (var key in AllKeys) input.SetKey(key, raw[key]);

        input.SetAxis("Horizontal", (right ? 1 : 0) - (left ? 1 : 0));
        input.SetAxis("Vertical", (raw[Key.Up] || raw[Key.W] ? 1 : 0) - (raw[Key.Down] || raw[Key.S] ? 1 : 0));
        input.SetAxis("Mouse X", raw.MouseDelta.X * MouseAxisPerPixel);
        input.SetAxis("Mouse Y", -raw.MouseDelta.Y * MouseAxisPerPixel);
        input.SetAxis(InputState.WheelAxis, raw.MouseWheel);
    }
}

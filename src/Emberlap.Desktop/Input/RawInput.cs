using System.Numerics;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Input;

/// <summary>
/// What the window's devices report in one frame: keys held and keys pressed since the last frame, the
/// mouse in window pixels (origin top-left), the first gamepad, and whether the window has focus. A
/// press that has already been released again by the time the frame reads the devices shows only in
/// the pressed latches, never in the held state.
/// </summary>
public sealed class RawInput
{
    public readonly bool[] KeysDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Keys pressed since the last frame, whether or not they are still held.</summary>
    public readonly bool[] KeysPressed = new bool[Enum.GetValues<Key>().Length];

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public bool MouseLeftDown;

    /// <summary>Wheel notches turned this frame (positive: away from the user).</summary>
    public float MouseWheel;

    /// <summary>The left button was pressed since the last frame, whether or not it is still held.</summary>
    public bool MouseLeftPressed;

    public GamepadState Gamepad;

    /// <summary>Characters typed since the last frame.</summary>
    public readonly System.Text.StringBuilder TypedText = new();

    public bool Focused;

    public bool this[Key key] => KeysDown[(int)key];

    /// <summary>Held now, or pressed and released since the last frame.</summary>
    public bool Touched(Key key) => KeysDown[(int)key] || KeysPressed[(int)key];

    /// <summary>Forgets the latches once a frame has taken them.</summary>
    public void ClearLatches()
    {
        Array.Clear(KeysPressed);
        MouseLeftPressed = false;
        TypedText.Clear();
    }
}

/// <summary>The first connected gamepad's sticks and buttons, by position on the pad (south = A on most pads).</summary>
public record struct GamepadState
{
    public bool Connected;
    public float LeftStickX;
    public bool DpadLeft, DpadRight, DpadUp, DpadDown;
    public bool LeftShoulder, RightShoulder;
    public bool South, East, Start;

    /// <summary>The left and top face buttons: the replay viewer's pause and camera.</summary>
    public bool West, North;
}

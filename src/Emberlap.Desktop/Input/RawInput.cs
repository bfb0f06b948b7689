using System.Numerics;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Input;

/// <summary>What the window's devices report in one frame: keys held, the mouse in window pixels (origin top-left).</summary>
public sealed class RawInput
{
    public readonly bool[] KeysDown = new bool[Enum.GetValues<Key>().Length];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public bool MouseLeftDown;

    /// <summary>Wheel notches turned this frame (positive: away from the user).</summary>
    public float MouseWheel;

    public bool this[Key key] => KeysDown[(int)key];
}

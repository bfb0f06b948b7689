namespace Emberlap.Platform.Input;

/// <summary>The keys the game and its development tools read.</summary>
public enum Key
{
    Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, Q, E, F1, F2, Tab, Backspace,

    /// <summary>The right mouse button, held like a key (the development fly camera turns while it is down).</summary>
    MouseRight,
}

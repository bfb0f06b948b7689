using System.Numerics;
using Emberlap.Platform.Input;
using Raylib_cs;

namespace Emberlap.Desktop.Input;

/// <summary>
/// Reads raylib's keyboard, mouse and gamepads into a <see cref="RawInput"/>. Key presses come from
/// raylib's queue of pressed keys and mouse presses from the X server's button events as well as from
/// the polled state, so a press released within the same frame still counts, at the pointer's position
/// the server gives. On the desktop backend a touch screen arrives as the mouse. Gamepads may come and
/// go at any time: the first one connected is read, and each change is logged.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int MaxGamepads = 4;

    private static readonly Dictionary<Key, KeyboardKey> KeyMap = new()
    {
        [Key.Escape] = KeyboardKey.Escape, [Key.Enter] = KeyboardKey.Enter, [Key.Space] = KeyboardKey.Space,
        [Key.Left] = KeyboardKey.Left, [Key.Right] = KeyboardKey.Right, [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down,
        [Key.A] = KeyboardKey.A, [Key.D] = KeyboardKey.D, [Key.W] = KeyboardKey.W, [Key.S] = KeyboardKey.S,
        [Key.Q] = KeyboardKey.Q, [Key.E] = KeyboardKey.E, [Key.F1] = KeyboardKey.F1, [Key.F2] = KeyboardKey.F2,
        [Key.Tab] = KeyboardKey.Tab, [Key.Backspace] = KeyboardKey.Backspace,
    };

    private readonly (Key Key, KeyboardKey Raylib)[] _keys = Enum.GetValues<Key>()
        .Where(KeyMap.ContainsKey).Select(k => (k, KeyMap[k])).ToArray();

    private readonly Dictionary<int, Key> _byRaylibKey = KeyMap.ToDictionary(p => (int)p.Value, p => p.Key);
    private readonly RawInput _raw = new();
    private readonly List<KeyboardKey> _pressedKeys = new();
    private readonly ILog _log;
    private readonly X11ButtonPresses? _buttonPresses;
    private int _gamepad = -1;

    public RaylibInput(ILog log)
    {
        _log = log;
        _buttonPresses = X11ButtonPresses.Open(out var problem);
        if (_buttonPresses == null && problem != null) log.Info($"input: {problem}; a click shorter than a frame may be missed");
    }

    /// <summary>Keys that raylib reported pressed since the last frame, also those let go again already (F11 among them).</summary>
    public IReadOnlyList<KeyboardKey> PressedKeys => _pressedKeys;

    /// <summary>
    /// Reads the devices; call once a frame, after the window polled its events. Mouse positions are
    /// taken relative to the picture's top-left corner at (<paramref name="offsetX"/>, <paramref name="offsetY"/>).
    /// </summary>
    public RawInput Read(int offsetX, int offsetY)
    {
        _raw.ClearLatches();
        _pressedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _pressedKeys.Add((KeyboardKey)k);
            if (_byRaylibKey.TryGetValue(k, out var key)) _raw.KeysPressed[(int)key] = true;
        }
        for (int i = 0; i < _keys.Length; i++) _raw.KeysDown[(int)_keys[i].Key] = Raylib.IsKeyDown(_keys[i].Raylib);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _raw.TypedText.Append(char.ConvertFromUtf32(c));
        }

        // Mouse positions are in screen units; the scene works in framebuffer pixels (they differ on high-DPI screens).
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        var scale = new Vector2(sx, sy);
        _raw.MousePosition = Raylib.GetMousePosition() * scale - new Vector2(offsetX, offsetY);
        _raw.MouseDelta = Raylib.GetMouseDelta() * scale;
        _raw.MouseLeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _raw.KeysDown[(int)Key.MouseRight] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _raw.MouseWheel = Raylib.GetMouseWheelMove();
        // The server's count is taken every frame, so a press raylib saw too is not counted again later.
        int serverPresses = _buttonPresses?.TakeLeftPresses() ?? 0;
        _raw.MouseLeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (serverPresses > 0 && !_raw.MouseLeftPressed && !_raw.MouseLeftDown) TakeServerPress(scale, offsetX, offsetY);
        _raw.Focused = Raylib.IsWindowFocused();
        ReadGamepad();
        return _raw;
    }

    /// <summary>
    /// A press the server reported that raylib has not seen (pressed and let go between its polls, or
    /// not reached its connection yet). Its position is the pointer's now, asked of the server: the
    /// window may not have seen the pointer move there yet either. The server reports presses anywhere
    /// on the screen; only those over the window are ours: within its rectangle, and not on another
    /// window over it (the pointer then has left ours, as far as raylib knows).
    /// </summary>
    private void TakeServerPress(Vector2 scale, int offsetX, int offsetY)
    {
        if (_buttonPresses == null || !Raylib.IsCursorOnScreen() || !_buttonPresses.TryPointer(out int rootX, out int rootY)) return;
        var window = Raylib.GetWindowPosition();
        var screen = new Vector2(rootX, rootY) - window;
        if (screen.X < 0 || screen.Y < 0 || screen.X >= Raylib.GetScreenWidth() || screen.Y >= Raylib.GetScreenHeight()) return;
        _raw.MouseLeftPressed = true;
        _raw.MousePosition = screen * scale - new Vector2(offsetX, offsetY);
    }

    private void ReadGamepad()
    {
        if (_gamepad >= 0 && !Raylib.IsGamepadAvailable(_gamepad))
        {
            _log.Info($"input: gamepad {_gamepad} disconnected");
            _gamepad = -1;
        }
        if (_gamepad < 0)
        {
            for (int i = 0; i < MaxGamepads; i++)
            {
                if (!Raylib.IsGamepadAvailable(i)) continue;
                _gamepad = i;
                _log.Info($"input: gamepad {i} connected ({Raylib.GetGamepadName_(i)})");
                break;
            }
        }
        if (_gamepad < 0)
        {
            _raw.Gamepad = default;
            return;
        }
        int g = _gamepad;
        _raw.Gamepad = new GamepadState
        {
            Connected = true,
            LeftStickX = Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftX),
            DpadLeft = Raylib.IsGamepadButtonDown(g, GamepadButton.LeftFaceLeft),
            DpadRight = Raylib.IsGamepadButtonDown(g, GamepadButton.LeftFaceRight),
            DpadUp = Raylib.IsGamepadButtonDown(g, GamepadButton.LeftFaceUp),
            DpadDown = Raylib.IsGamepadButtonDown(g, GamepadButton.LeftFaceDown),
            LeftShoulder = Raylib.IsGamepadButtonDown(g, GamepadButton.LeftTrigger1),
            RightShoulder = Raylib.IsGamepadButtonDown(g, GamepadButton.RightTrigger1),
            South = Raylib.IsGamepadButtonDown(g, GamepadButton.RightFaceDown),
            East = Raylib.IsGamepadButtonDown(g, GamepadButton.RightFaceRight),
            West = Raylib.IsGamepadButtonDown(g, GamepadButton.RightFaceLeft),
            North = Raylib.IsGamepadButtonDown(g, GamepadButton.RightFaceUp),
            Start = Raylib.IsGamepadButtonDown(g, GamepadButton.MiddleRight),
        };
    }

    public void Dispose() => _buttonPresses?.Dispose();
}

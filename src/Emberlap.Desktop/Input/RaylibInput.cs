using System.Numerics;
using Emberlap.Platform.Input;
using Raylib_cs;

namespace Emberlap.Desktop.Input;

/// <summary>Reads raylib's keyboard and mouse into a <see cref="RawInput"/>. On the desktop backend a touch screen arrives as the mouse.</summary>
internal sealed class RaylibInput
{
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

    private readonly RawInput _raw = new();

    public void Read(Scene scene)
    {
        for (int i = 0; i < _keys.Length; i++) _raw.KeysDown[(int)_keys[i].Key] = Raylib.IsKeyDown(_keys[i].Raylib);
        // Mouse positions are in screen units; the scene works in framebuffer pixels (they differ on high-DPI screens).
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        var scale = new Vector2(sx, sy);
        _raw.MousePosition = Raylib.GetMousePosition() * scale;
        _raw.MouseDelta = Raylib.GetMouseDelta() * scale;
        _raw.MouseLeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _raw.MouseWheel = Raylib.GetMouseWheelMove();
        InputMapper.Apply(_raw, scene.Screen.Width, scene.Screen.Height, scene.Input);
    }
}

using System.Numerics;

namespace Emberlap.Platform.Input;

/// <summary>A finger (or the mouse, or a steering key acting as one) on the screen, in pixels, origin bottom-left.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);

/// <summary>
/// The raw input of one frame as the host reports it: keys held, touches down, named axes. Edge queries
/// (pressed or released this frame) compare with the previous frame.
/// </summary>
public sealed class InputState
{
    /// <summary>The axis the mouse wheel turns, in notches this frame (positive: away from the user).</summary>
    public const string WheelAxis = "Mouse ScrollWheel";

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingPress = new bool[KeyCount];
    private readonly List<TouchPoint> _touches = new();
    private readonly List<TouchPoint> _pendingTouches = new();
    private readonly List<TouchPoint> _injectedTouches = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private bool _pendingFocus;

    public IReadOnlyList<TouchPoint> Touches => _touches;

    /// <summary>Host side: whether a key is held now. A press and release between two frames still counts once.</summary>
    public void SetKey(Key key, bool down)
    {
        _pendingDown[(int)key] = down;
        if (down) _pendingPress[(int)key] = true;
    }

    /// <summary>Host side: the touches that are down now (replaces the previous set).</summary>
    public void SetTouches(ReadOnlySpan<TouchPoint> touches)
    {
        _pendingTouches.Clear();
        foreach (var t in touches) _pendingTouches.Add(t);
    }

    /// <summary>
    /// Touches from a program that drives the game (the autopilot): kept until changed and added to the
    /// host's own touches at every frame, so a host that reports its devices each frame does not erase them.
    /// </summary>
    public void SetInjectedTouches(ReadOnlySpan<TouchPoint> touches)
    {
        _injectedTouches.Clear();
        foreach (var t in touches) _injectedTouches.Add(t);
    }

    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>Host side: characters typed since the last frame (the keyboard's text, not its keys).</summary>
    public void AddTypedText(ReadOnlySpan<char> text) => _pendingText.Append(text);

    /// <summary>The characters typed for this frame, in order; empty on most frames.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Host side: whether the window has the keyboard focus now.</summary>
    public void SetFocus(bool focused) => _pendingFocus = focused;

    /// <summary>The window has the focus this frame (a host without a window never has it).</summary>
    public bool HasFocus { get; private set; }

    /// <summary>
    /// The window lost the focus this frame: true on the one frame after a change from focused to not
    /// focused, never for a window that has not had the focus yet.
    /// </summary>
    public bool FocusLost { get; private set; }

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool GetKeyUp(Key key) => !_down[(int)key] && _wasDown[(int)key];
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// The back key (Escape) was released this frame and no full-screen overlay holds it. An overlay that
    /// takes the back key for itself (an ad closes on it, as a native ad would) keeps it from the scene
    /// for every frame it is up, the frame it closes on included, whichever of them updates first.
    /// </summary>
    public bool BackKeyReleased => GetKeyUp(Key.Escape) && !_backKeyHeldThisFrame;

    private object? _backKeyHolder;
    private bool _backKeyHeldThisFrame;

    /// <summary>An overlay takes the back key for itself until it lets it go.</summary>
    public void HoldBackKey(object holder)
    {
        _backKeyHolder = holder;
        _backKeyHeldThisFrame = true;
    }

    /// <summary>The holder lets the back key go; the scene sees it again from the next frame.</summary>
    public void LetGoBackKey(object holder)
    {
        if (ReferenceEquals(_backKeyHolder, holder)) _backKeyHolder = null;
    }

    /// <summary>
    /// Host side: what the next frame will take from the host (keys, touches, focus; not the touches a
    /// driver such as the autopilot injects, which it injects again when it drives the playback too), so
    /// a recording made here and fed back with <see cref="ApplyHostFrame"/> gives the scene exactly the
    /// same input.
    /// </summary>
    public void CaptureHostFrame(InputFrame frame)
    {
        frame.Keys.Clear();
        for (int i = 0; i < KeyCount; i++)
        {
            if (_pendingDown[i] || (_pendingPress[i] && !_down[i])) frame.Keys.Add((Key)i);
        }
        frame.Touches.Clear();
        frame.Touches.AddRange(_pendingTouches);
        frame.Focused = _pendingFocus;
    }

    /// <summary>Host side: hands over a captured frame's input in place of the devices.</summary>
    public void ApplyHostFrame(InputFrame frame)
    {
        Array.Clear(_pendingDown);
        Array.Clear(_pendingPress);
        foreach (var key in frame.Keys) SetKey(key, true);
        _pendingTouches.Clear();
        _pendingTouches.AddRange(frame.Touches);
        _pendingFocus = frame.Focused;
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _wasDown[i] = _down[i];
            // A tap shorter than a frame shows as down for this frame and up for the next.
            _down[i] = _pendingDown[i] || (_pendingPress[i] && !_wasDown[i]);
            _pendingPress[i] = false;
        }
        _backKeyHeldThisFrame = _backKeyHolder != null;
        FocusLost = HasFocus && !_pendingFocus;
        HasFocus = _pendingFocus;
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        _touches.AddRange(_injectedTouches);
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
    }

    internal void EndFrame() { }
}

using System.Numerics;

namespace Emberlap.Platform.Input;

/// <summary>One touch event: which finger, where (pixels, origin bottom-left), and the interface element under it.</summary>
public sealed class Gesture
{
    public int FingerIndex { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>The interface object under the touch, as the UI picker reports it; null over the game world.</summary>
    public GameObject? PickedUIElement { get; internal set; }

    public bool IsOverUIElement => PickedUIElement != null;
}

/// <summary>
/// The touch-input toolkit: raises <see cref="TouchDown"/> on every frame while a finger is down and
/// <see cref="TouchUp"/> once when it lifts, before the frame's Updates. Gesture objects are reused.
/// </summary>
public sealed class TouchInput(InputState input, ScreenInfo screen)
{
    private readonly Dictionary<int, Gesture> _gestures = new();
    private readonly List<int> _downLastFrame = new();
    private readonly List<int> _downNow = new();

    private readonly TouchHandlers _touchDown = new();
    private readonly TouchHandlers _touchUp = new();

    public event Action<Gesture>? TouchDown
    {
        add => _touchDown.Add(value);
        remove => _touchDown.Remove(value);
    }

    public event Action<Gesture>? TouchUp
    {
        add => _touchUp.Add(value);
        remove => _touchUp.Remove(value);
    }

    /// <summary>Finds the interface element at a screen position (set by the UI layer).</summary>
    public Func<Vector2, GameObject?>? UiPicker { get; set; }

    public ScreenInfo Screen { get; } = screen;

    internal void Dispatch(Scene scene)
    {
        _downNow.Clear();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            _downNow.Add(t.FingerId);
            var g = GestureFor(t.FingerId);
            g.Position = t.Position;
            g.PickedUIElement = UiPicker?.Invoke(t.Position);
            _touchDown.Raise(g);
        }
        for (int i = 0; i < _downLastFrame.Count; i++)
        {
            int id = _downLastFrame[i];
            if (_downNow.Contains(id)) continue;
            _touchUp.Raise(GestureFor(id));
        }
        _downLastFrame.Clear();
        _downLastFrame.AddRange(_downNow);
    }

    private Gesture GestureFor(int fingerId)
    {
        if (!_gestures.TryGetValue(fingerId, out var g))
        {
            g = new Gesture { FingerIndex = fingerId };
            _gestures[fingerId] = g;
        }
        return g;
    }
}

using System.Reflection;
using Emberlap.Platform.Rendering;

namespace Emberlap.Platform.UI;

/// <summary>
/// A touchable control that invokes an operation by name on a target component when clicked (pressed and
/// released on the button). The operation is looked up once and kept as a delegate. The button colours
/// the widget of <see cref="TweenTarget"/> (its own object by default) by state: normal, hover, pressed,
/// disabled; the colour's alpha is left to the widget, so fades keep working.
/// </summary>
public class UIButton : Component
{
    private bool _isEnabled = true;
    private bool _pressed;
    private bool _hovered;
    private Action? _onClick;
    private Func<Component?>? _pendingTarget;
    private string? _pendingMethod;
    private bool _bindingFailed;
    private Color _defaultColor = Color.White;

    /// <summary>Colour of the target widget at rest (the game greys a button by changing it).</summary>
    public Color DefaultColor
    {
        get => _defaultColor;
        set { _defaultColor = value; ApplyColor(); }
    }
    public Color HoverColor { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledColor { get; set; } = Color.Grey;

    /// <summary>The object whose widget shows the button's state; null = the button's own object.</summary>
    public GameObject? TweenTarget { get; set; }

    /// <summary>The operation's target and name, for display and checks.</summary>
    public Component? Target { get; private set; }
    public string? MethodName { get; private set; }

    /// <summary>Raised on every click, after the bound operation.</summary>
    public event Action<UIButton>? Clicked;

    public bool IsPressed => _pressed;

    /// <summary>A disabled button shows its disabled colour and does nothing when touched or pressed.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (!value) _pressed = false;
            ApplyColor();
        }
    }

    /// <summary>Whether touches hit the button (its <see cref="UITouchCollider"/>; one is added when needed).</summary>
    public bool ColliderEnabled
    {
        get => GameObject.GetComponent<UITouchCollider>() is { Enabled: true };
        set
        {
            var collider = GameObject.GetComponent<UITouchCollider>();
            if (collider == null)
            {
                if (!value) return;
                collider = GameObject.AddComponent<UITouchCollider>();
            }
            collider.Enabled = value;
        }
    }

    /// <summary>Binds the click to <paramref name="methodName"/> (no parameters) on <paramref name="target"/>.</summary>
    /// <exception cref="MissingMethodException">The target's class has no such operation.</exception>
    public void SetOnClick(Component target, string methodName)
    {
        var method = DelayedCalls.Resolve(target.GetType(), methodName);
        _onClick = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        Target = target;
        MethodName = methodName;
        _pendingTarget = null;
        _pendingMethod = null;
    }

    /// <summary>
    /// Binds the click to an operation of a target that may not exist yet (a screen asset names components
    /// that the game adds after building it); the target is looked up at the first click and kept.
    /// </summary>
    public void SetOnClickLater(Func<Component?> findTarget, string methodName)
    {
        _pendingTarget = findTarget;
        _pendingMethod = methodName;
        MethodName = methodName;
        _onClick = null;
        _bindingFailed = false;
    }

    /// <summary>
    /// Clicks the button from code or a key: runs its operation if it is showing, enabled and touchable
    /// (a button whose touch collider is off, such as a play button on its way out, ignores keys too).
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !_isEnabled) return false;
        if (GameObject.GetComponent<UITouchCollider>() is { Enabled: false }) return false;
        if (UIPanel.IsHiddenByPanel(GameObject)) return false;
        Click();
        return true;
    }

    internal void Click()
    {
        if (_onClick == null && _pendingTarget != null) ResolvePending();
        _onClick?.Invoke();
        Clicked?.Invoke(this);
    }

    private void ResolvePending()
    {
        if (_bindingFailed) return;
        var target = _pendingTarget!();
        try
        {
            if (target == null) throw new MissingMemberException("no target component");
            SetOnClick(target, _pendingMethod!);
        }
        catch (Exception e) when (e is MissingMemberException or AmbiguousMatchException)
        {
            // Logged once; the button stays inert rather than failing every touch.
            _bindingFailed = true;
            if (IsInScene) Services.Log.Warning($"UI: button '{Name}' cannot call '{_pendingMethod}': {e.Message}");
        }
    }

    internal void SetPressed(bool pressed)
    {
        if (pressed && !_isEnabled) return;
        if (_pressed == pressed) return;
        _pressed = pressed;
        ApplyColor();
    }

    internal void SetHovered(bool hovered)
    {
        if (_hovered == hovered) return;
        _hovered = hovered;
        ApplyColor();
    }

    protected override void OnEnable() => ApplyColor();

    protected override void OnDisable()
    {
        // A button hidden while a finger holds it comes back at rest.
        _pressed = false;
        _hovered = false;
        ApplyColor();
    }

    /// <summary>Colours the target widget for the current state; call after changing <see cref="DefaultColor"/>.</summary>
    public void ApplyColor()
    {
        var owner = TweenTarget ?? GameObject;
        if (owner is null) return; // not on an object yet
        var widget = owner.GetComponent<UIWidget>();
        if (widget == null) return;
        widget.Color = StateColor.WithAlpha(widget.Color.A);
    }

    /// <summary>The colour the target widget shows in the current state (alpha aside).</summary>
    public Color StateColor => !_isEnabled ? DisabledColor : _pressed ? PressedColor : _hovered ? HoverColor : DefaultColor;
}

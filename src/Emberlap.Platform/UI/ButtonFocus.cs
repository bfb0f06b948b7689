using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>
/// A focus that keys or a gamepad's d-pad move between the buttons on screen, for players without a
/// pointer. The candidates are the buttons that a touch at their centre would press now (showing,
/// enabled, touchable and on top there); a move goes to the nearest one in the asked direction. The
/// focused button shows its hover colour. A focus whose button stops being a candidate is dropped.
/// </summary>
public sealed class ButtonFocus
{
    public enum Direction { Up, Down, Left, Right }

    private readonly List<(UIButton Button, Vector2 Center)> _candidates = new();
    private readonly Scene _scene;

    public ButtonFocus(Scene scene) => _scene = scene;

    /// <summary>The focused button, or null when none is focused or it can no longer be pressed.</summary>
    public UIButton? Current
    {
        get
        {
            if (_current != null && !IsCandidate(_current)) Clear();
            return _current;
        }
    }

    private UIButton? _current;

    /// <summary>
    /// Moves the focus to the nearest button in <paramref name="direction"/>; without a focus yet it goes
    /// to <paramref name="start"/> when that is a candidate, else to the candidate nearest the centre.
    /// </summary>
    /// <returns>The newly focused button, or null when there is nothing to focus.</returns>
    public UIButton? Move(Direction direction, UIButton? start = null)
    {
        Collect();
        if (_candidates.Count == 0)
        {
            Clear();
            return null;
        }
        int from = _current == null ? -1 : _candidates.FindIndex(c => c.Button == _current);
        if (from < 0)
        {
            int at = start == null ? -1 : _candidates.FindIndex(c => c.Button == start);
            return Focus(_candidates[at >= 0 ? at : Nearest(Vector2.Zero)].Button);
        }
        var origin = _candidates[from].Center;
        var axis = direction switch
        {
            Direction.Up => Vector2.UnitY,
            Direction.Down => -Vector2.UnitY,
            Direction.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var d = _candidates[i].Center - origin;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Straight ahead beats a little nearer but off to the side.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best < 0 ? _current : Focus(_candidates[best].Button);
    }

    /// <summary>
    /// Where a finger would touch <paramref name="button"/> to press it: the centre of its touch box in
    /// screen pixels (origin bottom-left), or null when a touch there would not reach it.
    /// </summary>
    public Vector2? TouchPoint(UIButton button)
    {
        Collect();
        foreach (var (candidate, center) in _candidates)
        {
            if (candidate != button) continue;
            var screen = _scene.Screen;
            return new Hosting.UiCanvas(screen.Width, screen.Height).CanvasToScreen(center);
        }
        return null;
    }

    /// <summary>Presses the focused button; false when nothing is focused or the press was refused.</summary>
    public bool PressCurrent() => Current?.Press() == true;

    public void Clear()
    {
        _current?.SetHovered(false);
        _current = null;
    }

    private UIButton Focus(UIButton button)
    {
        if (_current != button) _current?.SetHovered(false);
        _current = button;
        button.SetHovered(true);
        return button;
    }

    private int Nearest(Vector2 point)
    {
        int best = 0;
        for (int i = 1; i < _candidates.Count; i++)
        {
            if (Vector2.DistanceSquared(_candidates[i].Center, point) < Vector2.DistanceSquared(_candidates[best].Center, point)) best = i;
        }
        return best;
    }

    private bool IsCandidate(UIButton button)
    {
        Collect();
        return _candidates.Exists(c => c.Button == button);
    }

    private void Collect()
    {
        _candidates.Clear();
        _boxes.Clear();
        // Top-most last: the roots in order, each root's boxes bottom-most first.
        foreach (var root in UIRoots.Of(_scene).All) _boxes.AddRange(root.PickItems());
        for (int i = _boxes.Count - 1; i >= 0; i--)
        {
            var item = _boxes[i];
            if (item.Owner == null || item.Clip.IsEmpty) continue;
            var button = ButtonOf(item.Owner);
            if (button == null || !button.IsActiveAndEnabled || !button.IsEnabled) continue;
            var center = item.Bounds.IsInfinite ? item.Center : new Vector2((item.Bounds.MinX + item.Bounds.MaxX) / 2f, (item.Bounds.MinY + item.Bounds.MaxY) / 2f);
            if (!Hosting.UiCanvas.OnCanvas(center) || !item.Clip.Contains(center)) continue;
            // Covered by something on top (an overlay, another panel): not reachable by a touch either.
            if (TopAt(center) is not { } top || ButtonOf(top) != button) continue;
            if (!_candidates.Exists(c => c.Button == button)) _candidates.Add((button, center));
        }
    }

    private readonly List<UIDrawItem> _boxes = new();

    private GameObject? TopAt(Vector2 canvas)
    {
        for (int i = _boxes.Count - 1; i >= 0; i--)
        {
            var item = _boxes[i];
            if (item.Clip.Contains(canvas) && item.Bounds.Contains(canvas)) return item.Owner;
        }
        return null;
    }

    private static UIButton? ButtonOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<UIButton>();
            if (found != null) return found;
        }
        return null;
    }
}

/*
 * Turns the scene's touch events and key presses into button presses, clicks and list drags for
 * one interface root. A touch-down event either starts a press or, when the same finger was seen
 * in this frame or the one before, continues it as a move; the touch-up event ends it with a
 * click, a scroll to the tapped cell, or neither. What a finger holds between events lives in its
 * Finger record, which is kept and reused after release. Keys are polled once per frame instead
 * and press buttons by path.
 */
using System.Numerics;
using Emberlap.Platform.Input;

namespace Emberlap.Platform.UI;

// Touches to presses, clicks and drags; keys to buttons.
public sealed partial class UIRoot
{
    /// <summary>Canvas units a finger may move before a press on a scroll list becomes a drag (and no click).</summary>
    public const float DragThreshold = 12f;

    private sealed class Finger
    {
        public UIButton? Button;
        public UIScrollView? Scroll;
        public GameObject? Picked;
        public Vector2 Start;
        public Vector2 Last;
        public bool Dragging;
        /// <summary>
        /// Frame of the latest touch-down event, which tells a held finger from a new press; -10
        /// marks a released finger, so its next event starts afresh.
        /// </summary>
        public long LastFrame;
    }

    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<(Key Key, string Path)> _keyBindings = new();
    /// <summary>
    /// Indexed by the key's numeric value, so every Key value must lie below the number of enum
    /// entries.
    /// </summary>
    private readonly bool[] _keyUsed = new bool[Enum.GetValues<Key>().Length];
    private Action<Gesture> _onTouchDown = null!;
    private Action<Gesture> _onTouchUp = null!;

    /// <summary>Pressing <paramref name="key"/> presses the button at <paramref name="buttonPath"/> (below this root) when it is showing.</summary>
    public void BindKey(Key key, string buttonPath) => _keyBindings.Add((key, buttonPath));

    public void UnbindKey(Key key) => _keyBindings.RemoveAll(b => b.Key == key);

    protected override void Update()
    {
        if (_keyBindings.Count == 0) return;
        var input = Scene.Input;
        Array.Clear(_keyUsed);
        for (int i = 0; i < _keyBindings.Count; i++)
        {
            // Bindings are tried in the order they were added. If a key is bound to A and then B,
            // and A is missing or its Press does not return true, B gets its turn in the same
            // frame.
            var (key, path) = _keyBindings[i];
            if (!input.GetKeyDown(key) || _keyUsed[(int)key]) continue;
            // The first showing button bound to the key takes the press.
            if (FindButton(path)?.Press() == true) _keyUsed[(int)key] = true;
        }
    }

    private void OnTouchDown(Gesture g)
    {
        if (g.FingerIndex > MaxPointerFinger) return;
        var point = Canvas.ScreenToCanvas(g.Position);
        var picked = g.PickedUIElement;
        if (!_fingers.TryGetValue(g.FingerIndex, out var finger))
        {
            finger = new Finger();
            _fingers[g.FingerIndex] = finger;
        }
        else if (finger.LastFrame == Time.FrameCount - 1 || finger.LastFrame == Time.FrameCount)
        {
            Move(finger, point, picked);
            finger.LastFrame = Time.FrameCount;
            return;
        }
        // A new press.
        finger.Button = picked != null && IsMine(picked) ? FindInParents<UIButton>(picked) : null;
        // Searched separately from the button, so one finger can hold both a button and the list
        // around it until the movement decides between them.
        finger.Scroll = picked != null && IsMine(picked) ? FindInParents<UIScrollView>(picked) : null;
        finger.Picked = picked;
        finger.Start = finger.Last = point;
        finger.Dragging = false;
        finger.LastFrame = Time.FrameCount;
        // A button that is not enabled is dropped here, so it neither looks pressed nor clicks,
        // yet its list can still be dragged.
        if (finger.Button is { IsEnabled: true } button) button.SetPressed(true);
        else finger.Button = null;
        finger.Scroll?.BeginDrag();
    }

    private void Move(Finger finger, Vector2 point, GameObject? picked)
    {
        float dx = point.X - finger.Last.X;
        finger.Last = point;
        if (finger.Scroll != null)
        {
            if (!finger.Dragging && MathF.Abs(point.X - finger.Start.X) > DragThreshold)
            {
                finger.Dragging = true;
                // A drag of a list is no click on the slot it started on.
                finger.Button?.SetPressed(false);
                finger.Button = null;
                // Hands over the whole travel so far, so the list catches up with the finger. From
                // a start at 100, a move to 108 does nothing; a move to 113 then drags by 13, not
                // 5.
                dx = point.X - finger.Start.X;
            }
            if (finger.Dragging) finger.Scroll.Drag(dx, Time.UnscaledDeltaTime);
        }
        if (finger.Button != null)
        {
            // Sliding off the button only lifts its pressed look; the finger keeps the button, so
            // sliding back presses it again.
            bool over = picked != null && FindInParents<UIButton>(picked) == finger.Button;
            finger.Button.SetPressed(over);
        }
    }

    private void OnTouchUp(Gesture g)
    {
        if (!_fingers.TryGetValue(g.FingerIndex, out var finger)) return;
        var button = finger.Button;
        // The record is emptied before Click runs, so a click handler that disables this root
        // leaves ReleaseAllFingers nothing to release twice.
        finger.Button = null;
        var scroll = finger.Scroll;
        scroll?.EndDrag();
        // A tap (no drag) on a cell of a list brings that cell to the centre.
        if (scroll != null && !finger.Dragging && finger.Picked != null && CellIndex(scroll, finger.Picked) is { } cell) scroll.ScrollTo(cell);
        finger.Scroll = null;
        finger.Picked = null;
        finger.LastFrame = -10;
        if (button == null) return;
        bool over = g.PickedUIElement != null && FindInParents<UIButton>(g.PickedUIElement) == button;
        button.SetPressed(false);
        if (over && button.IsActiveAndEnabled && button.IsEnabled) button.Click();
    }

    /// <summary>The index among the grid's shown cells of the cell that holds <paramref name="picked"/>, or null.</summary>
    private static int? CellIndex(UIScrollView scroll, GameObject picked)
    {
        var grid = scroll.Grid;
        if (grid == null) return null;
        for (var t = picked.Transform; t?.Parent != null; t = t.Parent)
        {
            if (t.Parent != grid.Transform) continue;
            int index = 0;
            var cells = grid.Transform.Children;
            for (int i = 0; i < cells.Count; i++)
            {
                if (cells[i] == t) return index;
                // Inactive siblings are not counted: with children A, B (inactive) and C, a touch
                // inside C gives 1.
                if (cells[i].GameObject.ActiveSelf) index++;
            }
        }
        return null;
    }

    /// <summary>
    /// Called when the root is disabled: presses end without a click, and dragged lists are let go
    /// to settle. A later touch-up finds an empty record and does nothing.
    /// </summary>
    private void ReleaseAllFingers()
    {
        foreach (var finger in _fingers.Values)
        {
            finger.Button?.SetPressed(false);
            finger.Scroll?.EndDrag();
            finger.Button = null;
            finger.Scroll = null;
            finger.Picked = null;
            finger.LastFrame = -10;
        }
    }

    /// <summary>
    /// Every enabled root hears the same touch events, so a root takes only objects at or below its
    /// own transform.
    /// </summary>
    private bool IsMine(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (t == Transform) return true;
        return false;
    }

    private static T? FindInParents<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }
}

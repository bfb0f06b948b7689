namespace Emberlap.Platform.Input;

/// <summary>
/// The handlers of one touch event, called as a multicast delegate calls them: in the order they were added,
/// those that were there when the event was raised, and a removal takes the last addition of the handler.
/// Unlike a delegate, adding and removing make nothing once the lists have grown: an interface root listens
/// each time it is switched on (a full-screen ad that comes up at the end of a run).
/// </summary>
internal sealed class TouchHandlers
{
    private readonly List<Action<Gesture>> _handlers = new();

    // One copy per nested raise, reused: a handler may add or remove handlers while the event is raised.
    private readonly List<Action<Gesture>[]> _copies = new();
    private int _depth;

    public void Add(Action<Gesture>? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(Action<Gesture>? handler)
    {
        if (handler == null) return;
        int at = _handlers.LastIndexOf(handler);
        if (at >= 0) _handlers.RemoveAt(at);
    }

    public void Raise(Gesture gesture)
    {
        int count = _handlers.Count;
        if (count == 0) return;
        if (_copies.Count == _depth) _copies.Add(new Action<Gesture>[Math.Max(4, count)]);
        var copy = _copies[_depth];
        if (copy.Length < count) _copies[_depth] = copy = new Action<Gesture>[Math.Max(count, 2 * copy.Length)];
        _handlers.CopyTo(copy);
        _depth++;
        try
        {
            for (int i = 0; i < count; i++) copy[i](gesture);
        }
        finally
        {
            _depth--;
            // No handler is kept alive by the copy.
            Array.Clear(copy, 0, count);
        }
    }
}

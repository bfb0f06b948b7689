using System.Collections.Concurrent;
using System.Reflection;

namespace Emberlap.Platform.Scenes;

/// <summary>
/// Calls of a component's method by name after a delay in game time or real time. Method lookups are
/// resolved once per class and name; a name the class lacks is an error at scheduling time.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    private struct Pending
    {
        public Component Target;
        public string Name;
        public Action Call;
        public double Due;
        public bool RealTime;
    }

    private readonly GameClock _clock;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int Count => _pending.Count;

    public void Schedule(Component target, string methodName, float delaySeconds, bool realTime)
    {
        var method = Resolve(target.GetType(), methodName);
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        double now = realTime ? _clock.RealTime : _clock.GameTime;
        _pending.Add(new Pending { Target = target, Name = methodName, Call = call, Due = now + Math.Max(0, delaySeconds), RealTime = realTime });
    }

    public static MethodInfo Resolve(Type type, string methodName) => Methods.GetOrAdd((type, methodName), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        throw new MissingMethodException(key.Item1.Name, key.Item2);
    });

    // Backwards, in place: a component destroyed mid-game (a ghost marker, a course) cancels its calls without a new delegate.
    public void CancelAll(Component target)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Target == target) _pending.RemoveAt(i);
        }
    }

    public void Cancel(Component target, string methodName)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Target == target && _pending[i].Name == methodName) _pending.RemoveAt(i);
        }
    }

    public bool IsPending(Component target, string methodName)
    {
        foreach (var p in _pending)
        {
            if (p.Target == target && p.Name == methodName) return true;
        }
        return false;
    }

    /// <summary>Runs every call that is due, in the order they were scheduled.</summary>
    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            double now = p.RealTime ? _clock.RealTime : _clock.GameTime;
            if (p.Target.IsDestroyed)
            {
                _pending.RemoveAt(i--);
            }
            else if (p.Due <= now + GameClock.Epsilon)
            {
                _due.Add(p);
                _pending.RemoveAt(i--);
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            if (!p.Target.IsDestroyed) p.Call();
        }
        _due.Clear();
    }
}

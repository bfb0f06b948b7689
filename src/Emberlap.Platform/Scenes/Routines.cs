using System.Collections;

namespace Emberlap.Platform.Scenes;

/// <summary>Waits the given seconds of game time (scaled; stands still while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of frames (1 = the next frame, as a bare <c>yield return null</c>).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>A running routine: an iterator stepped once per frame after the Updates.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; internal set; }

    /// <summary>Started without a handle (<see cref="RoutineScheduler.Run"/>): its bookkeeping is reused once it ends.</summary>
    internal bool Recyclable;
    public bool IsDone { get; internal set; }
    internal double WaitUntilGame = double.NegativeInfinity;
    internal double WaitUntilReal = double.NegativeInfinity;
    internal long WaitUntilFrame = long.MinValue;
    internal Routine? WaitFor;
}

/// <summary>Steps every running routine of the scene; a routine ends with its owner's destruction or deactivation.</summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Routine?> _running = new();
    private bool _hasHoles;
    // Routines without a handle that have ended: reusable from the next pass on (one may end inside its own step).
    private readonly List<Routine> _ended = new();
    private readonly Stack<Routine> _reusable = new();

    internal RoutineScheduler(GameClock clock) => _clock = clock;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        routine.Stack.Push(body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Starts a routine that nobody waits on or stops by handle (it still ends with its owner): once it ends,
    /// its bookkeeping serves a later one, so a routine started again and again allocates nothing of its own.
    /// </summary>
    public void Run(Component owner, IEnumerator body)
    {
        Routine routine;
        if (_reusable.Count > 0)
        {
            routine = _reusable.Pop();
            routine.Owner = owner;
            routine.IsDone = false;
        }
        else
        {
            routine = new Routine(owner) { Recyclable = true };
        }
        routine.Stack.Push(body);
        _running.Add(routine);
        Step(routine);
    }

    public void Stop(Routine routine)
    {
        int i = _running.IndexOf(routine);
        if (i >= 0) End(i);
        else routine.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r != null && r.Owner == owner) End(i);
        }
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r != null && r.Owner.GameObject == obj) End(i);
        }
    }

    /// <summary>Takes the routine at <paramref name="index"/> off the running list.</summary>
    private void End(int index)
    {
        var r = _running[index]!;
        r.IsDone = true;
        _running[index] = null;
        _hasHoles = true;
        if (r.Recyclable) _ended.Add(r);
    }

    internal void StepAll()
    {
        // No step is under way here: the routines that ended since the last pass can serve again.
        for (int i = 0; i < _ended.Count; i++)
        {
            var done = _ended[i];
            done.Stack.Clear();
            done.WaitFor = null;
            _reusable.Push(done);
        }
        _ended.Clear();
        // Routines started during this pass run their first step at once and are not stepped again this frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r == null) continue;
            if (r.IsDone || r.Owner.IsDestroyed) { End(i); continue; }
            if (!IsReady(r)) continue;
            Step(r);
        }
        if (_hasHoles)
        {
            _running.RemoveAll(static r => r == null || r.IsDone);
            _hasHoles = false;
        }
    }

    private bool IsReady(Routine r)
    {
        if (r.WaitFor != null && !r.WaitFor.IsDone) return false;
        if (_clock.GameTime + GameClock.Epsilon < r.WaitUntilGame) return false;
        if (_clock.RealTime + GameClock.Epsilon < r.WaitUntilReal) return false;
        return _clock.FrameCount >= r.WaitUntilFrame;
    }

    private void Step(Routine r)
    {
        r.WaitFor = null;
        r.WaitUntilGame = double.NegativeInfinity;
        r.WaitUntilReal = double.NegativeInfinity;
        r.WaitUntilFrame = _clock.FrameCount + 1;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.WaitUntilGame = _clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitUntilReal = _clock.RealTime + w.Seconds;
                    return;
                case WaitForFrames w:
                    r.WaitUntilFrame = _clock.FrameCount + Math.Max(1, w.Frames);
                    return;
                case Routine other:
                    r.WaitFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        int i = _running.IndexOf(r);
        if (i >= 0) End(i);
        else r.IsDone = true;
    }
}

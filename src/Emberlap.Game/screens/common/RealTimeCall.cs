using System.Collections;
using System.Reflection;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// A delayed call by operation name that counts unscaled time, so it completes while the game is paused
/// at time scale 0. The first step runs at once: a delay of 0 or less calls straight away.
/// </summary>
/// <remarks>
/// The result screen starts these at the end of every run: the waits are reused once they have called
/// (one set per thread), and the routine that steps them is one without a handle, which the scheduler reuses.
/// A wait stopped before it calls (its panel switched off) is simply left to the collector.
/// </remarks>
public static class RealTimeCall
{
    [ThreadStatic] private static Stack<Wait>? t_reusable;

    public static void Start(Component owner, string functionName, float delay)
    {
        var method = DelayedCalls.Resolve(owner.GetType(), functionName);
        var pool = t_reusable ??= new Stack<Wait>();
        var wait = pool.Count > 0 ? pool.Pop() : new Wait();
        wait.Begin(owner, method, delay, pool);
        owner.Scene.Routines.Run(owner, wait);
    }

    private sealed class Wait : IEnumerator
    {
        private Component? _owner;
        private MethodInfo? _method;
        private Stack<Wait>? _pool;
        private float _delay, _elapsed;

        public void Begin(Component owner, MethodInfo method, float delay, Stack<Wait> pool)
        {
            _owner = owner;
            _method = method;
            _pool = pool;
            _delay = delay;
            _elapsed = 0f;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var owner = _owner;
            if (owner == null) return false;
            if (_elapsed >= _delay)
            {
                var method = _method!;
                var pool = _pool;
                _owner = null;
                _method = null;
                _pool = null;
                method.Invoke(owner, null);
                // Back to the pool only now: the call may start another wait, which must be a different one.
                pool?.Push(this);
                return false;
            }
            _elapsed += owner.Scene.Time.UnscaledDeltaTime;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

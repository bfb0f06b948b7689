using System.Collections;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// A delayed call by operation name that counts unscaled time, so it completes while the game is paused
/// at time scale 0. The first step runs at once: a delay of 0 or less calls straight away.
/// </summary>
public static class RealTimeCall
{
    public static void Start(Component owner, string functionName, float delay)
    {
        var method = DelayedCalls.Resolve(owner.GetType(), functionName);
        owner.StartCoroutine(Run(owner, method, delay));
    }

    private static IEnumerator Run(Component owner, System.Reflection.MethodInfo method, float delay)
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= delay)
            {
                method.Invoke(owner, null);
                yield break;
            }
            elapsed += owner.Scene.Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}

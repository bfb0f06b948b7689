using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Common;

/// <summary>Starts the tween component an animated screen object carries, from one value to another.</summary>
public static class TweenUtil
{
    /// <summary>Plays the object's position tween from <paramref name="from"/> to <paramref name="to"/> (local positions).</summary>
    /// <exception cref="InvalidOperationException">The object carries no position tween (a broken screen asset).</exception>
    public static TweenPosition Position(GameObject go, Vector3 from, Vector3 to)
    {
        var tween = go.GetComponent<TweenPosition>() ?? throw Missing(go, "position");
        tween.From = from;
        tween.To = to;
        Restart(tween);
        return tween;
    }

    /// <summary>Plays the object's alpha tween from <paramref name="from"/> to <paramref name="to"/>.</summary>
    /// <exception cref="InvalidOperationException">The object carries no alpha tween (a broken screen asset).</exception>
    public static TweenAlpha Alpha(GameObject go, float from, float to)
    {
        var tween = go.GetComponent<TweenAlpha>() ?? throw Missing(go, "alpha");
        tween.From = from;
        tween.To = to;
        Restart(tween);
        return tween;
    }

    /// <summary>Plays a tween forward from its start, whichever way it last ran.</summary>
    public static void Restart(UITweener tween)
    {
        tween.Play(true);
        tween.ResetToBeginning();
    }

    private static InvalidOperationException Missing(GameObject go, string kind) =>
        new($"screen object '{go.Name}' has no {kind} tween");
}

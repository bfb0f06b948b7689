using Emberlap.Game.Race.State;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// A menu panel that comes in from the right and leaves to the left: <see cref="Enter"/> slides it from
/// (580, 0, 0) to the centre, <see cref="Leave"/> slides it to (−580, 0, 0) and hides it when the slide ends.
/// </summary>
public abstract class SlidePanel : Component
{
    public static readonly Vector3 ENTER_FROM = new(580, 0, 0);
    public static readonly Vector3 LEAVE_TO = new(-580, 0, 0);

    /// <summary>The player's progress in this scene's protected settings.</summary>
    protected PlayerProgress Progress => new(Services.SecureSettings);

    public virtual void Enter()
    {
        GameObject.SetActive(true);
        TweenUtil.Position(GameObject, ENTER_FROM, Vector3.Zero);
    }

    public virtual void Leave()
    {
        var tween = TweenUtil.Position(GameObject, Vector3.Zero, LEAVE_TO);
        InvokeRealTime(nameof(Hide), tween.Duration);
    }

    public virtual void Hide() => GameObject.SetActive(false);

    public void InvokeRealTime(string functionName, float delay) => RealTimeCall.Start(this, functionName, delay);
}

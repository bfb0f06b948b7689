namespace Emberlap.Game.Data.Core;

/// <summary>A one-shot countdown in game time that calls its callback with itself when it runs out.</summary>
public class esTimer : Component
{
    /// <summary>Rounding slack: frame times such as 0.1 s never add up exactly, and a countdown of
    /// 0.5 s must still end in the fifth frame of 0.1 s.</summary>
    private const float EndTolerance = 1e-5f;

    /// <summary>The countdown is running.</summary>
    public bool elapsed;
    public float timeRemain;
    public esDelegate delegator = new();

    public bool startTimer(float time)
    {
        if (time <= 0f) return false;
        timeRemain = time;
        elapsed = true;
        return true;
    }

    public void stopTimer() => elapsed = false;

    public void destroyTimer() => Scene.Destroy(this);

    public void createMethodParameters() => delegator.updateDelegateParameter<Action<esTimer>>();

    protected override void Update()
    {
        if (!elapsed) return;
        timeRemain -= Time.DeltaTime;
        if (timeRemain > EndTolerance) return;
        elapsed = false;
        delegator.createDelegate<Action<esTimer>>()?.Invoke(this);
    }
}

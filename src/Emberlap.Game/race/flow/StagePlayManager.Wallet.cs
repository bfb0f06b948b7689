using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// The wallet's façade: coins paid from anywhere, and the ad charge time.
public sealed partial class StagePlayManager
{
    /// <summary>The coins and the ad charge time.</summary>
    public readonly Wallet Wallet = new();

    /// <summary>Real seconds charged toward the rewarded-video offer.</summary>
    public float kAdChargeTime
    {
        get => Wallet.kAdChargeTime;
        set => Wallet.kAdChargeTime = value;
    }

    /// <summary>Adds coins (a negative amount takes them away); the balance never goes below 0. The coin counter
    /// counts it in first, and the buyable-car mark follows.</summary>
    public static void SetAddMoney(int addMoney)
    {
        var scene = Scene.Current;
        if (scene == null) return;
        Wallet.Pay(Existing?.Links.Screens, new PlayerProgress(scene.Services.SecureSettings), addMoney);
    }

    public void ResetAdChargeTime()
    {
        Wallet.ResetCharge();
        Links.Screens?.HideAdButton();
    }
}

using Emberlap.Game.Race.Ports;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

/// <summary>
/// The coins and the ad charge time: every payment announced to the screens around its store (the coin
/// counter before, the buyable-car mark after), and the real seconds charged toward the rewarded-video offer.
/// </summary>
public sealed class Wallet
{
    /// <summary>Real seconds charged toward the rewarded-video offer; kept across launches.</summary>
    public float kAdChargeTime;

    /// <summary>Adds coins (a negative amount takes them away); the balance never goes below 0.</summary>
    public static void Pay(IRaceScreens? screens, in PlayerProgress progress, int amount)
    {
        screens?.AddMoneyTween(amount);
        progress.AddCoins(amount);
        screens?.NewCarOpenCheck();
    }

    /// <summary>The stored charge; a damaged value (which would stop the charge for good) starts again at 0.</summary>
    public void Load(ISettingsStore secure)
    {
        kAdChargeTime = secure.GetFloat(StrDef.MY_AD_TIME);
        if (!float.IsFinite(kAdChargeTime) || kAdChargeTime < 0) kAdChargeTime = 0;
    }

    public void Store(ISettingsStore secure) => secure.SetFloat(StrDef.MY_AD_TIME, kAdChargeTime);

    public void Charge(float realSeconds) => kAdChargeTime += realSeconds;

    public void ResetCharge() => kAdChargeTime = 0;
}

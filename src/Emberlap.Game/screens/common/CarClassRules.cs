using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Screens.Common;

/// <summary>Which car classes are open for buying: a class opens once five cars of the class below are owned.</summary>
public static class CarClassRules
{
    public static bool IsBuyClassCondition(StagePlayManager? race, DB.CarClass carClass)
    {
        if (race == null) return carClass == DB.CarClass.D;
        return carClass switch
        {
            DB.CarClass.S => race.kHaveAClassCount > GameSetDef.UPGRADE_CLASS_CAR_NEED - 1,
            DB.CarClass.A => race.kHaveBClassCount > GameSetDef.UPGRADE_CLASS_CAR_NEED - 1,
            DB.CarClass.B => race.kHaveCClassCount > GameSetDef.UPGRADE_CLASS_CAR_NEED - 1,
            DB.CarClass.C => race.kHaveDClassCount > GameSetDef.UPGRADE_CLASS_CAR_NEED - 1,
            _ => true,
        };
    }

    /// <summary>The same rule over counts of owned cars indexed by class (S = 0 … D = 4, the class below one is the next index).</summary>
    public static bool IsOpen(DB.CarClass carClass, ReadOnlySpan<int> ownedByClass)
    {
        int below = (int)carClass + 1;
        return carClass == DB.CarClass.D || below >= ownedByClass.Length || ownedByClass[below] >= GameSetDef.UPGRADE_CLASS_CAR_NEED;
    }
}

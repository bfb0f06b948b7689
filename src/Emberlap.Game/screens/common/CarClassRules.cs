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
}

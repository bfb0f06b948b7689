using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;

namespace Emberlap.Game.Screens.Panels;

// Buying the centred car and opening the next class once five cars of a class are owned.
public sealed partial class GaragePannel
{
    public void Buy()
    {
        if (mCurrentSelectIndex < 0 || mCurrentSelectIndex >= DB.kCarInfoList.Count) return;
        var car = DB.kCarInfoList[mCurrentSelectIndex];
        var progress = Progress;
        // The button only shows for a car that may be bought; a stray call changes nothing either.
        if (IsOwned(car) || !IsBuyClassCondition(car.classLevel)) return;
        if (progress.Coins < car.price)
        {
            UI2DManager.Instance?.NotEnoughMoney();
            return;
        }
        // The car and its price are one write: a kill in between must neither give the car for nothing nor take the coins for none.
        using (progress.Store.Batch())
        {
            progress.Own(car);
            StagePlayManager.SetAddMoney(-car.price);
        }
        AnalyticsManager.instance?.BuyCar(car.UID, car.price);
        if (RaiseOwnedCount(car.classLevel) == GameSetDef.UPGRADE_CLASS_CAR_NEED) OpenNextClass(car.classLevel);
        SlotStateRefresh();
    }

    /// <summary>Counts one more owned car of the class; returns the new count (S cars are not counted: 0).</summary>
    private int RaiseOwnedCount(DB.CarClass carClass)
    {
        var race = StagePlayManager.Existing;
        if (race == null) return 0;
        return carClass switch
        {
            DB.CarClass.D => ++race.kHaveDClassCount,
            DB.CarClass.C => ++race.kHaveCClassCount,
            DB.CarClass.B => ++race.kHaveBClassCount,
            DB.CarClass.A => ++race.kHaveAClassCount,
            _ => 0,
        };
    }

    private void OpenNextClass(DB.CarClass bought)
    {
        (string row, string fallback) = bought switch
        {
            DB.CarClass.D => ("CAR.CCLASSOPEN", "C class car open!"),
            DB.CarClass.C => ("CAR.BCLASSOPEN", "B class car open!"),
            DB.CarClass.B => ("CAR.ACLASSOPEN", "A class car open!"),
            DB.CarClass.A => ("CAR.SCLASSOPEN", "S class car open!"),
            _ => ("", ""),
        };
        if (row.Length == 0) return;
        string text = (GameDataText.Document != null ? GameDataText.Get(row, "content") : null) ?? fallback;
        UI2DManager.Instance?.NoticMesssage(text);
        switch (bought)
        {
            case DB.CarClass.D: mIsCClassNew = true; break;
            case DB.CarClass.C: mIsBClassNew = true; break;
            case DB.CarClass.B: mIsAClassNew = true; break;
            case DB.CarClass.A: mIsSClassNew = true; break;
        }
    }
}

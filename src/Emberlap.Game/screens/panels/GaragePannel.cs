using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The garage: one slot per catalogue car in a horizontal list. The centred slot is the choice; under it
/// "BUY Button" shows for a car not owned whose class is open, "SELECT Button" for an owned car that is
/// not the selected one.
/// </summary>
public sealed partial class GaragePannel : SlotListPanel
{
    public GameObject? mBuyButton;
    public bool mIsCClassNew;
    public bool mIsBClassNew;
    public bool mIsAClassNew;
    public bool mIsSClassNew;

    public override void Enter()
    {
        base.Enter();
        AnalyticsManager.instance?.Screen("GARAGE");
    }

    public override void Hide()
    {
        base.Hide();
        NewClear();
    }

    public void NewClear() => mIsCClassNew = mIsBClassNew = mIsAClassNew = mIsSClassNew = false;

    public bool IsBuyClassCondition(DB.CarClass carClass) => CarClassRules.IsBuyClassCondition(StagePlayManager.Existing, carClass);

    protected override void Update()
    {
        if (UI2DManager.Instance is { kIsLoading: true }) return;
        StepByKeysAndWheel();
        mCurrentSelectIndex = SelectIndexUpdate();
        bool buy = false, select = false;
        if (mCurrentSelectIndex >= 0 && mCurrentSelectIndex < DB.kCarInfoList.Count)
        {
            var car = DB.kCarInfoList[mCurrentSelectIndex];
            if (!IsOwned(car)) buy = IsBuyClassCondition(car.classLevel);
            else select = mCurrentSelectIndex != StagePlayManager.Existing?.kSelectCar;
        }
        // Each button changes only when its state does, so a shown button is not restarted every frame.
        mBuyButton?.SetActive(buy);
        mSelectButton?.SetActive(select);
    }

    private bool IsOwned(DB.CarInfo car) => Progress.Owns(car);

    public void Select()
    {
        float delay = UI2DManager.Instance?.ShowLoading(true) ?? 0f;
        mSelectButton?.SetActive(false);
        InvokeRealTime(nameof(Loading), delay);
    }

    public void Loading()
    {
        StagePlayManager.Existing?.SetSelectCar(mCurrentSelectIndex);
        SlotStateRefresh();
    }
}

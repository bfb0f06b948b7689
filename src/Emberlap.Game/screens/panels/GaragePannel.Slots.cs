/*
 * Fills the garage list and keeps each car's slot in step with the player's progress. Build runs
 * its work once: it finds the buttons and the list, counts the owned cars, then loads one slot per
 * catalogue car and writes what stays fixed, such as price and status bars. SlotStateRefresh
 * repaints what changes, namely ownership, affordability, selection and class marks, and Buy and
 * Loading call it after changing that state. Slots are not kept in a field but found again by
 * their "Item n" name, so catalogue order ties each car to its slot.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Layout;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

// Building the car slots from their screen asset and showing each car's price, ownership and class state.
public sealed partial class GaragePannel
{
    public const string SLOT_ASSET = "Screens/GarageSlot";
    public const float STATUS_LEVEL_MAX = 10f;
    public static readonly Color PriceShort = new(1f, 0f, 0f, 1f);
    public static readonly Color PriceAffordable = new(1f, 235f / 255f, 4f / 255f, 1f);

    protected override void Build()
    {
        // A second pass would add every slot again and subscribe to the language change twice. The
        // flag is set before the lookups, so a build that stops for want of a grid is not retried.
        if (mIsBuilt) return;
        mIsBuilt = true;
        mBuyButton = Transform.Find("BUY Button")?.GameObject;
        mSelectButton = Transform.Find("SELECT Button")?.GameObject;
        mBuyButton?.SetActive(false);
        mSelectButton?.SetActive(false);
        mScrollView = Transform.Find("Scroll View")?.GameObject.GetComponent<UIScrollView>();
        mScrollViewGrid = Transform.Find("Scroll View/UIGrid")?.GameObject.GetComponent<UIGrid>();
        mCurrentSelectIndex = Progress.SelectedCar;
        // Stands before the grid check because Buy opens the next class from these counts, whether
        // or not slots could be made.
        CountOwnedCars();
        if (mScrollViewGrid == null) return;
        for (int k = 0; k < DB.kCarInfoList.Count; k++) FillSlot(k, AddSlot(mScrollViewGrid, "Item " + (k + 1)));
        mScrollViewGrid.Reposition();
        // The strengths are written as plain text, so they must be written again on a language
        // change; the car names are bound to their rows instead.
        if (UiLanguage.Instance is { } language) language.Changed += TellStrengths;
    }

    /// <summary>Says again in every slot what its car is good at (in a newly chosen language).</summary>
    private void TellStrengths()
    {
        for (int k = 0; k < DB.kCarInfoList.Count; k++)
        {
            if (Group(k) is { } group) SetText(group, "GoodAt", CarStrengths.Of(DB.kCarInfoList[k]));
        }
    }

    /// <summary>Counts the owned cars of each class afresh (at the first showing, and after the tuning editor changed ownership).</summary>
    public void CountOwnedCars()
    {
        // RaiseOwnedCount only adds, so the counts must start from zero: with three D cars owned,
        // a second count would otherwise reach six.
        if (StagePlayManager.Existing is { } race) race.kHaveDClassCount = race.kHaveCClassCount = race.kHaveBClassCount = race.kHaveAClassCount = 0;
        foreach (var car in DB.kCarInfoList)
        {
            if (IsOwned(car)) RaiseOwnedCount(car.classLevel);
        }
    }

    private Transform AddSlot(UIGrid grid, string name)
    {
        var slot = ScreenAssetLoader.Load(Scene, SLOT_ASSET);
        slot.Name = name;
        Scene.Attach(slot, grid.Transform);
        return slot.Transform;
    }

    /// <summary>
    /// Names count from 1, so index 0 finds "Item 1/itemgroup"; the name must match the one Build
    /// gives. Null when the grid or slot is missing, and callers then skip that car.
    /// </summary>
    private Transform? Group(int index) => mScrollViewGrid?.Transform.Find("Item " + (index + 1) + "/itemgroup");

    /// <summary>
    /// The name row is also the index plus one, so reordering the catalogue without its rows would
    /// put names on the wrong cars.
    /// </summary>
    private static void FillSlot(int index, Transform slot)
    {
        var group = slot.Find("itemgroup");
        if (group == null) return;
        var car = DB.kCarInfoList[index];
        // The captions follow the document's rows (the slot asset binds them), the name its own row, in every language chosen.
        if (group.Find("CarName") is { } name && name.GameObject.GetComponent<UILabel>() is { } label) DocsLabel.Bind(name.GameObject, "CAR." + (index + 1), label.Text);
        SetText(group, "GoodAt", CarStrengths.Of(car));
        group.Find("UnLock")?.GameObject.SetActive(true);
        SetText(group, "UnLock/NeedCoin", car.price + " Coin");
        group.Find("Selected")?.GameObject.SetActive(false);
        SetFill(group, "CarStatus/MaxSpeed", car.maxSpeedLevel);
        SetFill(group, "CarStatus/MinSpeed", car.minSpeedLevel);
        SetFill(group, "CarStatus/Acceleration", car.accelerationLevel);
        SetFill(group, "CarStatus/Curve", car.curveLevel);
        SetFill(group, "CarStatus/Break", car.breakLevel);
        if (group.Find("CarImage")?.GameObject.GetComponent<UISprite>() is { } image) image.SpriteName = car.sprite;
    }

    public override void SlotStateRefresh()
    {
        if (!mIsBuilt) return;
        var progress = Progress;
        int coins = progress.Coins;
        // The running race's choice wins over the stored one, which serves only while no race
        // manager exists.
        int selected = StagePlayManager.Existing?.kSelectCar ?? progress.SelectedCar;
        for (int k = 0; k < DB.kCarInfoList.Count; k++)
        {
            var group = Group(k);
            if (group == null) continue;
            var car = DB.kCarInfoList[k];
            var unlock = group.Find("UnLock")?.GameObject;
            var mark = group.Find("Selected")?.GameObject;
            unlock?.SetActive(true);
            mark?.SetActive(false);
            // Uses the same test as Buy: coins equal to the price count as enough, so 500 coins
            // show a price of 500 as affordable.
            if (group.Find("UnLock/NeedCoin")?.GameObject.GetComponent<UILabel>() is { } price) price.Color = coins < car.price ? PriceShort : PriceAffordable;
            if (IsOwned(car))
            {
                unlock?.SetActive(false);
                mark?.SetActive(k == selected);
            }
            group.Find("ClassUnLock")?.GameObject.SetActive(!IsBuyClassCondition(car.classLevel));
            group.Find("New")?.GameObject.SetActive(IsClassNew(car.classLevel));
        }
    }

    /// <summary>
    /// D falls to the default because no purchase opens it; the other flags are set by
    /// OpenNextClass and last until the panel hides.
    /// </summary>
    private bool IsClassNew(DB.CarClass carClass) => carClass switch
    {
        DB.CarClass.S => mIsSClassNew,
        DB.CarClass.A => mIsAClassNew,
        DB.CarClass.B => mIsBClassNew,
        DB.CarClass.C => mIsCClassNew,
        _ => false,
    };

    /// <summary>
    /// The float divisor keeps the fraction: level 7 fills 0.7 of the bar.
    /// </summary>
    private static void SetFill(Transform group, string path, int level)
    {
        if (group.Find(path + "/status_fg")?.GameObject.GetComponent<UISprite>() is { } bar) bar.FillAmount = level / STATUS_LEVEL_MAX;
    }

    /// <summary>Writes a label below the slot; a missing label or text leaves it as it is.</summary>
    private static void SetText(Transform group, string path, string? text)
    {
        if (text != null && group.Find(path)?.GameObject.GetComponent<UILabel>() is { } label) label.Text = text;
    }
}

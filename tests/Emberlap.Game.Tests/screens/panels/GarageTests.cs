/*
 * Drives the garage panel through a simulated game and checks what its slots and buttons show,
 * what a purchase changes and how the next car class opens. Most tests start in OpenGarage, which
 * widens the shared static car list, stores ownership and coins, then enters the panel from the
 * title screen. From there Centre brings a car to the middle, because the BUY and SELECT buttons
 * act on the centred car, and Slot and Shown read the result from the scene. Two tests use a world
 * with a Korean text document instead and call the panel directly.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Settings;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The garage over the fixture catalogue widened by six D cars at 100 coins and one C car.</summary>
public class GarageTests
{
    /// <summary>
    /// List index of the first added car. It holds while the fixture catalogue has exactly two
    /// cars, so the added D cars take indices 2 to 7 and the C car index 8.
    /// </summary>
    private const int FirstExtraD = 2;
    private const int DCars = 6;
    private const int CCar = FirstExtraD + DCars;
    private const int Price = 100;

    /// <summary>The garage open with <paramref name="ownedD"/> of the extra D cars owned and <paramref name="coins"/> coins.</summary>
    private static ScreenWorld OpenGarage(int ownedD, int coins, Action<ISettingsStore>? stored = null)
    {
        // The world comes first because the lines below extend the car list it works with, and the
        // title tap comes after the list and ownership are complete.
        var w = new ScreenWorld();
        var fixtureCar = DB.kCarInfoList[1];
        for (int i = 0; i < DCars; i++) DB.kCarInfoList.Add(Car("GarageD" + i, DB.CarClass.D, Price, fixtureCar));
        DB.kCarInfoList.Add(Car("GarageC0", DB.CarClass.C, 1000, fixtureCar));
        var secure = w.World.Services.SecureSettings;
        // A car counts as owned when the secure store holds 1 under its resourceName. Ownership
        // fills from the first extra D car upwards, so the car at FirstExtraD + ownedD is the
        // first one still for sale.
        for (int i = 0; i < ownedD; i++) secure.SetInt(DB.kCarInfoList[FirstExtraD + i].resourceName, 1);
        stored?.Invoke(secure);
        w.TapTitle();
        secure.SetInt(StrDef.MY_COIN, coins);
        w.Ui.OpenGaragePannel();
        w.TickSeconds(0.6f);
        return w;
    }

    /// <summary>
    /// UID is the list's length before the new car is added, which equals the index it will get.
    /// This relies on each result being added at once. The sprite is borrowed from a fixture car so
    /// the slot has a picture to draw.
    /// </summary>
    private static DB.CarInfo Car(string key, DB.CarClass carClass, int price, DB.CarInfo like) => new()
    {
        UID = DB.kCarInfoList.Count, name = key, classLevel = carClass, price = price, resourceName = key, sprite = like.sprite,
        maxSpeedLevel = 7, minSpeedLevel = 3, accelerationLevel = 10, breakLevel = 0, curveLevel = 5,
    };

    private static GaragePannel Garage(ScreenWorld w) => w.Ui.mGaragePanel!;

    /// <summary>
    /// Slot objects are numbered from 1 while car indices start at 0, so car 8 is "Item 9".
    /// </summary>
    private static GameObject Slot(ScreenWorld w, int car, string path) => w.Find($"GaragePannel/Scroll View/UIGrid/Item {car + 1}/itemgroup/{path}");

    /// <summary>
    /// The tick lets the panel notice the new centre; without it the buttons would still belong to
    /// the previous car.
    /// </summary>
    private static void Centre(ScreenWorld w, int car)
    {
        Garage(w).mScrollView!.CenterOn(car);
        w.Tick();
    }

    private static bool Shown(ScreenWorld w, string button) => w.Find("GaragePannel/" + button).ActiveSelf;

    [Fact]
    public void Every_car_gets_a_slot_with_its_price_and_status_bars()
    {
        using var w = OpenGarage(0, 0);
        var grid = Garage(w).mScrollViewGrid!;
        Assert.Equal(DB.kCarInfoList.Count, grid.Transform.Children.Count);
        Assert.Equal("Item 1", grid.Transform.Children[0].GameObject.Name);
        Assert.Equal("1000 Coin", Slot(w, CCar, "UnLock/NeedCoin").GetComponent<UILabel>()!.Text);
        float Fill(string status) => Slot(w, FirstExtraD, $"CarStatus/{status}/status_fg").GetComponent<UISprite>()!.FillAmount;
        // Each bar fills to level / 10. The car built by Car has levels 7, 3, 10, 5 and 0 in this
        // order, which covers both the empty and the full bar.
        Assert.Equal([0.7f, 0.3f, 1f, 0.5f, 0f], new[] { Fill("MaxSpeed"), Fill("MinSpeed"), Fill("Acceleration"), Fill("Curve"), Fill("Break") });
    }

    /// <summary>
    /// Levels are compared within one car, not with a fixed scale: in the second row the 9s go
    /// unnamed because two 10s stand above them. When the higher level is shared by three or four
    /// abilities, the text names the weaker ones instead.
    /// </summary>
    public static TheoryData<int[], string> Strengths => new()
    {
        // levels: max speed, min speed, acceleration, curve, brake
        { [1, 1, 2, 1, 1], "Good at: Acceleration" },
        { [9, 10, 9, 10, 9], "Good at: Min Speed, Cornering" },
        { [4, 3, 4, 3, 4], "Strong all round but Min Speed, Cornering" },
        { [3, 3, 2, 3, 3], "Strong all round but Acceleration" },
        { [1, 1, 1, 1, 1], "Even in every ability" },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void A_slot_says_what_its_car_is_good_at(int[] levels, string said)
    {
        var car = new DB.CarInfo { maxSpeedLevel = levels[0], minSpeedLevel = levels[1], accelerationLevel = levels[2], curveLevel = levels[3], breakLevel = levels[4] };
        Assert.Equal(said, CarStrengths.Of(car));
    }

    [Fact]
    public void Every_slot_shows_its_cars_strengths_under_the_bars()
    {
        using var w = OpenGarage(0, 0);
        for (int k = 0; k < DB.kCarInfoList.Count; k++)
            Assert.Equal(CarStrengths.Of(DB.kCarInfoList[k]), Slot(w, k, "GoodAt").GetComponent<UILabel>()!.Text);
    }

    /// <summary>
    /// Price is 100, so the last two rows sit on either side of the limit: 100 coins buy the car
    /// and leave 0, while 99 buy nothing and stay 99.
    /// </summary>
    public static TheoryData<string, int, int, string?, int, int> Purchases => new()
    {
        // case, D cars owned, coins, notice expected, coins after, D count after
        { "the fifth D car opens the C class", 4, 1000, "C class car open!", 900, 5 },
        { "a sixth D car opens nothing more", 5, 1000, null, 900, 6 },
        { "a price equal to the coins leaves none", 0, Price, null, 0, 1 },
        { "too few coins buy nothing", 0, Price - 1, null, Price - 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_pays_the_price_counts_the_class_and_opens_the_next_class_at_five(string _, int ownedD, int coins, string? notice, int coinsAfter, int dCount)
    {
        using var w = OpenGarage(ownedD, coins);
        var garage = Garage(w);
        // The first D car not yet owned: with four owned this is index 6, and buying it makes
        // five.
        int target = FirstExtraD + ownedD;
        bool cOpenBefore = ownedD >= 5;
        // ClassUnLock covers the C car while its class is closed, so it must be visible before the
        // purchase unless five D cars are already owned.
        Assert.Equal(!cOpenBefore, Slot(w, CCar, "ClassUnLock").ActiveSelf);
        var priceColour = Slot(w, target, "UnLock/NeedCoin").GetComponent<UILabel>()!.Color;
        Assert.Equal(coins < Price ? GaragePannel.PriceShort : GaragePannel.PriceAffordable, priceColour);

        Centre(w, target);
        Assert.True(Shown(w, "BUY Button"));
        w.Button("GaragePannel/BUY Button").Press();

        bool bought = coins >= Price;
        Assert.Equal(coinsAfter, w.Coins);
        Assert.Equal(bought ? 1 : 0, w.World.Services.SecureSettings.GetInt(DB.kCarInfoList[target].resourceName));
        // The expected count equals the number of extra D cars owned, so the fixture's own cars
        // must add nothing to it.
        Assert.Equal(dCount, w.Race.kHaveDClassCount);
        // A null notice is checked too: the sixth D car must not announce a class that was already
        // open.
        Assert.Equal(notice, w.InGame.mMessage);
        Assert.Equal(notice != null, garage.mIsCClassNew);
        Assert.Equal(dCount < 5, Slot(w, CCar, "ClassUnLock").ActiveSelf);
        Assert.Equal(notice != null, Slot(w, CCar, "New").ActiveSelf);
        // Buying does not select: the owned car now offers "SELECT Button".
        w.Tick();
        Assert.Equal(bought, Shown(w, "SELECT Button"));
        Assert.Equal(!bought, Shown(w, "BUY Button"));
    }

    [Fact]
    public void A_car_of_a_closed_class_offers_no_button_and_the_new_badge_ends_with_the_visit()
    {
        // Four D cars leave the C class one short. The 5000 coins would cover the C car's 1000, so
        // the missing button comes from the closed class and not from the price.
        using var w = OpenGarage(4, 5000);
        Centre(w, CCar);
        Assert.False(Shown(w, "BUY Button"));
        Assert.False(Shown(w, "SELECT Button"));

        Centre(w, FirstExtraD + 4);
        w.Button("GaragePannel/BUY Button").Press();
        Assert.True(Slot(w, CCar, "New").ActiveSelf);
        Centre(w, CCar);
        Assert.True(Shown(w, "BUY Button"));

        // Opening another panel ends the garage visit, and that clears the flag behind the badge.
        w.Ui.OpenTrackPannel();
        w.TickSeconds(1f);
        Assert.False(Garage(w).mIsCClassNew);
    }

    [Fact]
    public void The_selected_car_shows_its_mark_and_no_button_and_selecting_another_loads_it()
    {
        using var w = OpenGarage(1, 0);
        int selected = w.Race.kSelectCar;
        Assert.True(Slot(w, selected, "Selected").ActiveSelf);
        Centre(w, selected);
        Assert.False(Shown(w, "BUY Button"));
        Assert.False(Shown(w, "SELECT Button"));

        Centre(w, FirstExtraD);
        Assert.True(Shown(w, "SELECT Button"));
        w.Button("GaragePannel/SELECT Button").Press();
        // Pressing SELECT starts a load; kSelectCar changes some ticks later, which is why the
        // test waits for it below.
        Assert.True(w.Ui.kIsLoading);
        // While the overlay is up the choice and the buttons stay as they are.
        Garage(w).mScrollView!.CenterOn(CCar);
        w.Tick();
        // The view was moved to the C car, yet the index stays on the car being loaded.
        Assert.Equal(FirstExtraD, Garage(w).mCurrentSelectIndex);
        Assert.False(Shown(w, "BUY Button"));

        w.TickUntil(() => w.Race.kSelectCar == FirstExtraD, 400);
        Assert.Equal(FirstExtraD, w.World.Services.SecureSettings.GetInt(StrDef.MY_SELECT_CAR));
        Assert.True(Slot(w, FirstExtraD, "Selected").ActiveSelf);
        Assert.False(Slot(w, selected, "Selected").ActiveSelf);
    }

    /// <summary>
    /// Slots lie 340 units apart and the view moves left to reach later ones, so car 8 is centred
    /// at x = -2720. The values 400 and -6800 lie beyond the ends and must clamp to 0 and 8.
    /// </summary>
    [Theory]
    [InlineData(400f, 0)]
    [InlineData(-340f * CCar, CCar)]
    [InlineData(-340f * 20, CCar)]
    public void Scrolling_past_either_end_centres_the_first_or_the_last_car(float x, int expected)
    {
        using var w = OpenGarage(0, 0);
        var view = Garage(w).mScrollView!;
        // MoveBy takes a distance, so subtracting the current position puts the view exactly at x.
        view.MoveBy(x - view.Transform.LocalPosition.X);
        Assert.Equal(expected, Garage(w).SelectIndexUpdate());
    }

    [Fact]
    public void The_centred_slot_reads_cleanly_with_every_mark_on()
    {
        using var w = OpenGarage(0, 0);
        Centre(w, CCar);
        // All marks are forced on together, with a long price and name below, to give the layout
        // check its most crowded slot.
        foreach (var mark in new[] { "Selected", "New", "ClassUnLock", "UnLock" }) Slot(w, CCar, mark).SetActive(true);
        Slot(w, CCar, "UnLock/NeedCoin").GetComponent<UILabel>()!.Text = "1000000 Coin";
        Slot(w, CCar, "CarName").GetComponent<UILabel>()!.Text = "Thunderbolt Special GT";
        w.Tick();
        MenuLayout.AssertTextsReadable(w, w.Find("GaragePannel"));
    }

    [Fact]
    public void Names_and_captions_come_from_the_document()
    {
        using var w = DocumentWorld.Korean();
        w.Tick();
        var garage = UI2DManager.Instance!.mGaragePanel!;
        garage.Enter();
        w.Tick(2);
        string Label(string path) => garage.mScrollViewGrid!.Transform.Find("Item 1/itemgroup/" + path)!.GameObject.GetComponent<UILabel>()!.Text;
        Assert.Equal("페블", Label("CarName"));
        Assert.Equal(GameDataText.Get("TRACK.MAXSPEED", "content"), Label("CarStatus/MaxSpeed"));
        // Guards the check above, which would also pass if both sides held the English caption.
        Assert.NotEqual("MAX SPEED", Label("CarStatus/MaxSpeed"));
    }

    [Fact]
    public void The_class_open_notice_is_the_document_text_when_there_is_one()
    {
        using var w = DocumentWorld.Korean();
        var fixtureCar = DB.kCarInfoList[1];
        // Five D cars take indices 2 to 6 and the first four are owned, so the one centred below
        // is the fifth. No C car is added here: the notice follows from the D count.
        for (int i = 0; i < 5; i++) DB.kCarInfoList.Add(Car("GarageD" + i, DB.CarClass.D, Price, fixtureCar));
        var secure = w.Services.SecureSettings;
        for (int i = 0; i < 4; i++) secure.SetInt("GarageD" + i, 1);
        w.Tick();
        secure.SetInt(StrDef.MY_COIN, 1000);
        var garage = UI2DManager.Instance!.mGaragePanel!;
        garage.Enter();
        w.Tick(2);
        garage.mScrollView!.CenterOn(FirstExtraD + 4);
        w.Tick();

        garage.Buy();

        Assert.Equal("C 등급 차량이 열렸습니다!", UI2DManager.Instance.mInGamePanel!.mMessage);
        Assert.True(garage.mIsCClassNew);
    }
}

using System.Numerics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens;

/// <summary>
/// The garage and the track select the way a player uses them: every list move, purchase and selection
/// is a touch at a screen position that goes through the picking (or a key), never a list moved from code.
/// The fixture catalogue is widened by six D cars at 100 coins and one C car.
/// </summary>
public class PlayerTouchTests
{
    private const int FirstExtraD = 2;
    private const int DCars = 6;
    private const int CCar = FirstExtraD + DCars;
    private const int Price = 100;

    private static ScreenWorld Garage(int ownedD, int coins)
    {
        var w = new ScreenWorld();
        var like = DB.kCarInfoList[1];
        for (int i = 0; i < DCars; i++) DB.kCarInfoList.Add(Car("TouchD" + i, DB.CarClass.D, Price, like));
        DB.kCarInfoList.Add(Car("TouchC0", DB.CarClass.C, 1000, like));
        var secure = w.World.Services.SecureSettings;
        for (int i = 0; i < ownedD; i++) secure.SetInt(DB.kCarInfoList[FirstExtraD + i].resourceName, 1);
        w.TapTitle();
        secure.SetInt(StrDef.MY_COIN, coins);
        w.Tap("InGamePannel/MainMenu/Garage/Background");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Garage, w.Ui.mPanelState);
        return w;
    }

    private static DB.CarInfo Car(string key, DB.CarClass carClass, int price, DB.CarInfo like) => new()
    {
        UID = DB.kCarInfoList.Count, name = key, classLevel = carClass, price = price, resourceName = key, sprite = like.sprite,
        maxSpeedLevel = 5, minSpeedLevel = 5, accelerationLevel = 5, breakLevel = 5, curveLevel = 5,
    };

    private static GameObject Slot(ScreenWorld w, int car, string path) => w.Find($"GaragePannel/Scroll View/UIGrid/Item {car + 1}/itemgroup/{path}");

    /// <summary>A finger drag across the list: down in its middle, moved a step a frame, lifted; then the list settles.</summary>
    private static void Swipe(ScreenWorld w, string list, float dx, int steps = 12)
    {
        var start = UiTouch.CentreOfCollider(w.Find(list));
        var scene = w.Scene;
        for (int i = 0; i <= steps; i++)
        {
            var p = start + new Vector2(dx * i / steps, 0);
            scene.Input.SetTouches([new TouchPoint(0, UiTouch.ToScreen(scene, p))]);
            w.Tick();
        }
        scene.Input.SetTouches([]);
        w.Tick();
        var view = w.Find(list).GetComponent<UIScrollView>()!;
        w.TickUntil(() => !view.IsMoving, 600);
    }

    /// <summary>Swipes the list until slot <paramref name="index"/> is centred, as a player would (a few short swipes).</summary>
    private static void SwipeTo(ScreenWorld w, SlotListPanel panel, string list, int index)
    {
        for (int attempt = 0; attempt < 30 && panel.mCurrentSelectIndex != index; attempt++)
        {
            Swipe(w, list, index > panel.mCurrentSelectIndex ? -200f : 200f);
        }
        Assert.Equal(index, panel.mCurrentSelectIndex);
    }

    private static bool Shown(ScreenWorld w, string path) => w.Find(path).ActiveInHierarchy;

    [Fact]
    public void A_player_drags_to_the_fifth_D_car_buys_it_opens_class_C_and_a_sixth_opens_nothing_more()
    {
        using var w = Garage(ownedD: 4, coins: 2 * Price);
        var garage = w.Ui.mGaragePanel!;
        Assert.True(Slot(w, CCar, "ClassUnLock").ActiveSelf);

        SwipeTo(w, garage, "GaragePannel/Scroll View", FirstExtraD + 4);
        Assert.True(Shown(w, "GaragePannel/BUY Button"));
        w.Tap("GaragePannel/BUY Button");

        Assert.Equal(Price, w.Coins);
        Assert.Equal("C class car open!", w.InGame.mMessage);
        Assert.False(Slot(w, CCar, "ClassUnLock").ActiveSelf);
        Assert.True(Slot(w, CCar, "New").ActiveSelf);
        // The last coins pay exactly one more car: nothing is left, and its price read yellow, not red.
        Assert.Equal(GaragePannel.PriceAffordable, Slot(w, FirstExtraD + 5, "UnLock/NeedCoin").GetComponent<UILabel>()!.Color);

        w.InGame.mMessage = null;
        SwipeTo(w, garage, "GaragePannel/Scroll View", FirstExtraD + 5);
        w.Tap("GaragePannel/BUY Button");
        Assert.Equal(0, w.Coins);
        Assert.Equal(6, w.Race.kHaveDClassCount);
        Assert.Null(w.InGame.mMessage);
        Assert.Equal(GaragePannel.PriceShort, Slot(w, CCar, "UnLock/NeedCoin").GetComponent<UILabel>()!.Color);
    }

    [Fact]
    public void A_tap_on_a_neighbouring_slot_and_the_arrow_keys_and_wheel_move_the_list_one_slot()
    {
        using var w = Garage(ownedD: 0, coins: 0);
        var garage = w.Ui.mGaragePanel!;
        int start = garage.mCurrentSelectIndex;
        var view = garage.mScrollView!;

        // The slot to the right peeks in at the list's edge: a tap there centres it.
        var centre = UiTouch.CentreOfCollider(w.Find("GaragePannel/Scroll View"));
        UiTouch.Tap(w.World.Host, centre + new Vector2(260, 0), 1f / 60f);
        w.TickUntil(() => !view.IsMoving, 600);
        Assert.Equal(start + 1, garage.mCurrentSelectIndex);

        w.PressKey(Key.Right);
        w.TickUntil(() => !view.IsMoving, 600);
        Assert.Equal(start + 2, garage.mCurrentSelectIndex);
        w.PressKey(Key.A);
        w.TickUntil(() => !view.IsMoving, 600);
        Assert.Equal(start + 1, garage.mCurrentSelectIndex);

        w.Scene.Input.SetAxis(InputState.WheelAxis, -1f);
        w.Tick();
        w.Scene.Input.SetAxis(InputState.WheelAxis, 0f);
        w.TickUntil(() => !view.IsMoving, 600);
        Assert.Equal(start + 2, garage.mCurrentSelectIndex);
    }

    [Fact]
    public void The_selected_car_shows_Selected_and_no_button_and_an_empty_part_of_the_card_starts_nothing()
    {
        using var w = Garage(ownedD: 1, coins: 0);
        var garage = w.Ui.mGaragePanel!;
        int selected = w.Race.kSelectCar;
        SwipeTo(w, garage, "GaragePannel/Scroll View", selected);
        Assert.True(Slot(w, selected, "Selected").ActiveSelf);
        Assert.False(Shown(w, "GaragePannel/BUY Button"));
        Assert.False(Shown(w, "GaragePannel/SELECT Button"));

        // The bottom of the card, where "Play" lies behind it: the card takes the tap, nothing starts.
        var card = UiTouch.CentreOfCollider(w.Find("GaragePannel/Card"));
        foreach (var spot in new[] { card + new Vector2(-280, -250), card + new Vector2(280, -250), card + new Vector2(0, 250) })
        {
            UiTouch.Tap(w.World.Host, spot, 1f / 60f);
            w.Tick(10);
            Assert.False(w.Race.kIsPlay);
            Assert.False(w.InGame.mReadyLabel!.Enabled);
            Assert.Equal(UI2DManager.PanelState.Garage, w.Ui.mPanelState);
        }
        // And "Play" is neither drawn nor pressable by key while the card is up.
        Assert.DoesNotContain(w.Find("").GetComponent<UIRoot>()!.BuildDrawList(), item => item.Widget.GameObject.Name == "BG" && item.Widget.Transform.Parent?.Name == "Play");
        w.PressKey(Key.Enter);
        Assert.False(w.InGame.mReadyLabel!.Enabled);
    }

    [Fact]
    public void A_closed_track_offers_no_select_and_a_tap_where_it_would_be_selects_nothing()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.Tap("InGamePannel/MainMenu/Track/Background");
        w.TickSeconds(0.6f);
        var tracks = w.Ui.mTrackPanel!;
        int closed = Enumerable.Range(0, DB.kTrackInfoList.Count).First(i => !tracks.IsOpenTrack(i));
        SwipeTo(w, tracks, "TrackPannel/Scroll View", closed);
        Assert.True(Slot(closed).ActiveSelf);
        Assert.False(Shown(w, "TrackPannel/SELECT Button"));

        var button = w.Find("TrackPannel/SELECT Button");
        button.SetActive(true);
        var where = UiTouch.CentreOf(button);
        button.SetActive(false);
        UiTouch.Tap(w.World.Host, where, 1f / 60f);
        w.TickSeconds(1.5f);
        Assert.NotEqual(closed, w.Race.kSelectTrack);
        Assert.False(w.Ui.kIsLoading);

        GameObject Slot(int track) => w.Find($"TrackPannel/Scroll View/UIGrid/Item {track}/itemgroup/UnLock");
    }
}

/*
 * Runs the panel state machine from the outside: a test builds its own ScreenWorld, taps past the
 * title, then moves between panels by button presses, screen taps or the Escape key. Time advances
 * only when the test ticks the world, so the waits decide the outcome. A panel change locks out
 * the next one for half a second, and a panel that slides out stays active until its slide ends; a
 * wait of 0.6 s covers both. Checks read mPanelState for the logical state and ActiveSelf for what
 * is on show, since the two can differ during a slide.
 */
using Emberlap.Game.Screens;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Screens;

using State = UI2DManager.PanelState;

/// <summary>The panel state machine: its change lock, the back key and the continue path.</summary>
public class PanelStateTests
{
    [Fact]
    public void A_second_change_within_half_a_second_and_a_change_to_the_showing_panel_are_refused()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.Button("InGamePannel/MainMenu/Setting").Press();
        Assert.Equal(State.Setting, w.Ui.mPanelState);
        // At 0.3 s the lock from the Setting change still holds, so the Garage press is dropped.
        // The next 0.3 s brings the total to 0.6 s, and the same press then works, which also
        // shows that a refused press does not start the lock again.
        w.TickSeconds(0.3f);
        w.Button("InGamePannel/MainMenu/Garage").Press();
        Assert.Equal(State.Setting, w.Ui.mPanelState);
        Assert.False(w.Ui.mGaragePanel!.GameObject.ActiveSelf);

        w.TickSeconds(0.3f);
        // The lock has run out here, so this refusal comes from asking for the panel already
        // showing. It must not lock either, as the Garage press right after it has to succeed.
        Assert.False(w.Ui.ChangePanel(State.Setting));
        w.Button("InGamePannel/MainMenu/Garage").Press();
        Assert.Equal(State.Garage, w.Ui.mPanelState);
        Assert.True(w.Ui.mGaragePanel.GameObject.ActiveSelf);
        // The setting panel slides out and is hidden when its slide ends.
        w.TickSeconds(0.6f);
        Assert.False(w.Ui.mSettingPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_title_quits_the_app()
    {
        using var w = new ScreenWorld();
        // The title is deliberately not tapped: the wait lets the player car appear while the
        // state is still the title, where Escape means quit.
        w.TickUntil(() => w.Race.mPlayer != null);
        w.PressKey(Key.Escape);
        // The cast reaches the flag that records the quit request; it throws if the world runs on
        // another app service.
        Assert.True(((DesktopPlatformApp)w.World.Services.App).QuitRequested);
    }

    [Fact]
    public void The_back_key_raises_the_quit_panel_that_freezes_the_game_and_a_second_press_closes_it_with_the_time_scale_it_found()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        // A value other than 0 and 1 is needed: with 1, the last checks could not tell a restored
        // time scale from one simply reset to normal.
        w.Scene.Time.TimeScale = 0.8f; // as while steering
        w.PressKey(Key.Escape);
        Assert.Equal(State.Quit, w.Ui.mPanelState);
        Assert.True(w.Ui.mQuitPanel!.GameObject.ActiveSelf);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        Assert.True(w.Race.kIsPause);

        // Without this wait the second Escape would fall inside the lock of the change to Quit.
        // The wait after it lets the quit panel finish sliding out before ActiveSelf is read.
        w.TickSeconds(0.6f);
        w.PressKey(Key.Escape);
        w.TickSeconds(0.6f);
        Assert.Equal(State.Ingame, w.Ui.mPanelState);
        Assert.False(w.Ui.mQuitPanel.GameObject.ActiveSelf);
        Assert.Equal(0.8f, w.Scene.Time.TimeScale);
        Assert.False(w.Race.kIsPause);
    }

    [Fact]
    public void The_back_key_within_half_a_second_of_a_change_takes_the_continue_path()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.Button("InGamePannel/MainMenu/Setting").Press();
        // No wait comes before this press, so the lock from the Setting change is still on. Escape
        // then leaves the Setting panel and the time scale of 1 as they are, where after the lock
        // it would raise the quit panel.
        w.PressKey(Key.Escape);
        Assert.Equal(State.Setting, w.Ui.mPanelState);
        Assert.False(w.Ui.mQuitPanel!.GameObject.ActiveSelf);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }

    [Fact]
    public void Continuing_from_the_quit_panel_after_a_run_shows_the_results_again()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        // Lets the lock from the change to the results run out, so that Escape raises the quit
        // panel.
        w.TickSeconds(0.6f);
        // Read after the run has paid, so the equality at the end proves that showing the results
        // a second time adds no coins.
        int paid = w.Coins;
        w.PressKey(Key.Escape);
        Assert.Equal(State.Quit, w.Ui.mPanelState);
        w.TickSeconds(0.6f);
        Assert.False(w.Result.GameObject.ActiveSelf);

        w.Tap("QuitPanel/Continue");
        Assert.Equal(State.Result, w.Ui.mPanelState);
        w.TickSeconds(0.6f);
        Assert.True(w.Result.GameObject.ActiveSelf);
        Assert.False(w.Ui.mQuitPanel!.GameObject.ActiveSelf);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.Equal(paid, w.Coins);
    }

    [Theory]
    [InlineData("Garage", "GaragePannel")]
    [InlineData("Track", "TrackPannel")]
    [InlineData("Setting", "SettingPannel")]
    public void A_menu_cards_close_button_brings_back_the_play_buttons_and_a_tap_on_play_starts_the_run(string menu, string card)
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        // The point is read before the card opens and kept as a bare position, because the later
        // tap must land where "Play" was, whatever lies on top by then.
        var play = UiTouch.CentreOf(w.Find("InGamePannel/Play/BG"));
        w.Tap("InGamePannel/MainMenu/" + menu + "/Background");
        w.TickSeconds(0.6f);
        Assert.NotEqual(State.Ingame, w.Ui.mPanelState);
        // The card covers the play buttons: a tap where "Play" was presses nothing under it.
        UiTouch.Tap(w.World.Host, play, RaceWorld.Frame);
        w.TickSeconds(0.6f);
        Assert.False(w.Race.kIsPlay);

        w.Tap(card + "/CloseCard");
        w.TickSeconds(0.6f);
        Assert.Equal(State.Ingame, w.Ui.mPanelState);
        Assert.False(w.Find(card).ActiveSelf);
        var entry = w.Find("InGamePannel/MainMenu/" + menu + "/Background").GetComponent<Emberlap.Platform.UI.UISprite>()!.Color;
        Assert.Equal((1f, 1f, 1f), (entry.R, entry.G, entry.B)); // its highlight went with the card
        w.TapPlay();
        Assert.True(w.Race.kIsPlay);
    }

    /// <summary>
    /// The same close button as in the theory above, but with a finished run behind it: the way
    /// back leads to Result, where without a run it leads to Ingame.
    /// </summary>
    [Fact]
    public void After_a_run_a_menu_cards_close_button_goes_back_to_the_results()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        w.TickSeconds(0.6f);
        w.Tap("InGamePannel/MainMenu/Garage/Background");
        w.TickSeconds(0.6f);
        Assert.Equal(State.Garage, w.Ui.mPanelState);

        w.Tap("GaragePannel/CloseCard");
        w.TickSeconds(0.6f);
        Assert.Equal(State.Result, w.Ui.mPanelState);
        Assert.True(w.Result.GameObject.ActiveSelf);
        Assert.False(w.Find("GaragePannel").ActiveSelf);
    }

    [Fact]
    public void The_title_tap_does_nothing_before_car_and_track_are_built_and_its_prompt_waits_for_them()
    {
        using var w = new ScreenWorld();
        w.Tick();
        // Checks the precondition: after one tick at least one of car and track is still missing.
        Assert.False(w.Race.kIsInitialCar && w.Race.kIsInitialTrack);
        // Called directly instead of through a tap, so the refusal is shown to come from the
        // method itself and not from the touch picking.
        w.Ui.OpenInGamePannel();
        Assert.Equal(State.Title, w.Ui.mPanelState);
        Assert.False(w.Find("TitlePannel/TapToPlay").ActiveSelf);
        w.TapTitle();
    }

    [Fact]
    public void Loading_dims_the_race_and_lifting_it_leaves_the_background_at_half_with_the_overlay_gone()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        // The garage and the track select raise the loading overlay over their own dimmed background.
        w.Button("InGamePannel/MainMenu/Track").Press();
        w.TickSeconds(0.6f);
        float wait = w.Ui.ShowLoading(true);
        Assert.True(wait > 0);
        Assert.True(w.Ui.kIsLoading);
        Assert.True(w.Ui.mLoading!.ActiveSelf);
        w.TickSeconds(0.5f);
        w.Ui.ShowLoading(false);
        w.TickSeconds(0.5f);
        Assert.False(w.Ui.kIsLoading);
        Assert.False(w.Ui.mLoading.ActiveSelf);
        // The track panel is still open, so the background has to return to the half dimming that
        // belongs to it, neither fully clear nor as dark as under the overlay.
        Assert.Equal(0.5f, w.Ui.mBackground!.GetComponent<Emberlap.Platform.UI.UIWidget>()!.Alpha, 3);
    }

    [Fact]
    public void A_replay_from_the_result_screen_shows_its_stop_button_and_ends_on_the_results_without_paying_or_an_interstitial()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        w.TickSeconds(1f);
        // Both baselines are taken a second after the results came up, so the run's own payment
        // and ad request are already in them and any difference later belongs to the replay.
        int paid = w.Coins;
        int breaks = w.World.Log.Count("request show break ad");

        w.Tap("ResultPannel/Menu/Record/Background");
        w.TickUntil(() => w.Race.kIsRecord, 300);
        w.TickSeconds(2.5f);
        Assert.True(w.Find("InGamePannel/Stop").ActiveSelf);
        Assert.False(w.Result.GameObject.ActiveSelf);
        Assert.False(w.Find("InGamePannel/Play").ActiveSelf);

        // Waits for both conditions, as the end of the replay and the return of the results need
        // not fall on the same frame.
        w.TickUntil(() => !w.Race.kIsRecord && w.Result.GameObject.ActiveSelf);
        Assert.Equal(UI2DManager.PanelState.Result, w.Ui.mPanelState);
        Assert.False(w.Find("InGamePannel/Stop").ActiveSelf);
        Assert.Equal(paid, w.Coins);
        Assert.Equal(breaks, w.World.Log.Count("request show break ad"));
        Assert.False(w.Race.kIsRecordResult);
    }

    [Fact]
    public void The_input_block_without_a_picture_takes_touches_invisibly_and_goes_at_once()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        var root = w.Find("").GetComponent<Emberlap.Platform.UI.UIRoot>()!;
        var centre = new System.Numerics.Vector2(w.Scene.Screen.Width / 2f, w.Scene.Screen.Height / 2f);
        w.Ui.BlockEnter(false);
        w.Tick();
        // The block has to win the pick at the screen centre although its picture is missing from
        // the draw list and its background has alpha 0: taking touches does not depend on being
        // visible.
        Assert.Same(w.Ui.mBlock, root.PickScreen(centre));
        Assert.DoesNotContain(root.BuildDrawList(), item => item.Widget.GameObject == w.Ui.mBlockImage);
        Assert.Equal(0f, w.Ui.mBlockBackground!.GetComponent<Emberlap.Platform.UI.UIWidget>()!.Alpha);
        w.Ui.BlockLeave(false);
        // No tick lies between BlockLeave and these checks, so without a picture the block must
        // vanish within the call, with no fade to wait for.
        Assert.False(w.Ui.mBlock!.ActiveSelf);
        Assert.Null(root.PickScreen(centre));
    }
}

/*
 * Drives the settings card, quit dialog, speed gauge and tuning editor in a full ScreenWorld, then
 * compares what the panels show with the state behind them: stored settings, the sound manager,
 * the time scale, the car and the player's progress. Each test builds its own world and has to tap
 * through the title before the in-game controls can be used. After a press that opens a panel, the
 * tests tick for 0.6 seconds before reading the panel state or its contents.
 */
using System.Numerics;
using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Gauge;

/// <summary>The settings card, the quit dialog's pause, the speed gauge and the tuning editor, driven by touches.</summary>
public class SettingsPauseGaugeEditorTests
{
    /// <summary>
    /// Taps the centre of the collider found at the path, going through the host's touch input, so
    /// the hit test is exercised as well as the button's operation.
    /// </summary>
    private static void TapBox(ScreenWorld w, string path) => UiTouch.Tap(w.World.Host, UiTouch.CentreOfCollider(w.Find(path)), 1f / 60f);

    /// <summary>
    /// Returns a world with the settings card already open. The caller owns it and must dispose of
    /// it, which the tests do with using.
    /// </summary>
    private static ScreenWorld OpenSettings()
    {
        var w = new ScreenWorld();
        w.TapTitle();
        w.Tap("InGamePannel/MainMenu/Setting/Background");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Setting, w.Ui.mPanelState);
        return w;
    }

    [Fact]
    public void Low_renders_720_by_1280_and_Medium_afterwards_keeps_it_with_the_chosen_button_highlighted()
    {
        using var w = OpenSettings();
        var settings = w.Ui.mSettingPanel!;
        // Nothing stored: High, and its button alone is yellow.
        Assert.Equal(SettingPannel.Highlight, settings.mGraphicLevel3BG!.Color.WithAlpha(1));
        // WithAlpha(1) on the actual colour leaves only its red, green and blue to compare, so a
        // fade on the card cannot upset the check.
        Assert.Equal(Emberlap.Platform.Rendering.Color.White, settings.mGraphicLevel1BG!.Color.WithAlpha(1));

        TapBox(w, "SettingPannel/Graphic/Grid/Low");
        Assert.Equal(1, w.World.Services.Settings.GetInt(StrDef.SETTING_QUALITYLEVEL));
        Assert.Equal(1, w.Scene.Render.QualityLevel);
        Assert.Equal((720, 1280), w.Scene.Screen.FixedResolution);
        Assert.True(w.Scene.Screen.FullScreen);
        Assert.Equal(SettingPannel.Highlight, settings.mGraphicLevel1Label!.Color.WithAlpha(1));

        TapBox(w, "SettingPannel/Graphic/Grid/Medium");
        Assert.Equal(2, w.World.Services.Settings.GetInt(StrDef.SETTING_QUALITYLEVEL));
        // Level 2 is stored, yet the fixed resolution is still the one Low set: choosing Medium
        // does not undo it.
        Assert.Equal((720, 1280), w.Scene.Screen.FixedResolution);
        Assert.Equal((720, 1280), (w.Scene.Screen.Width, w.Scene.Screen.Height));
        Assert.Equal(SettingPannel.Highlight, settings.mGraphicLevel2BG!.Color.WithAlpha(1));
        Assert.Equal(Emberlap.Platform.Rendering.Color.White, settings.mGraphicLevel1BG!.Color.WithAlpha(1));
    }

    [Fact]
    public void The_music_and_sound_switches_call_the_sound_manager_and_relabel_themselves()
    {
        using var w = OpenSettings();
        var sound = SoundManager.instance!;
        // The starting values are read first, so the test checks that each switch flips whatever
        // state it finds.
        bool music = sound.kIsMusic, effects = sound.kIsSound;
        w.Tap("SettingPannel/Music");
        w.Tap("SettingPannel/Sound");
        Assert.Equal(!music, sound.kIsMusic);
        Assert.Equal(!effects, sound.kIsSound);
        Assert.Equal(sound.kIsMusic ? "Music On" : "Music Off", w.Ui.mSettingPanel!.mMusicLabel!.Text);
        Assert.Equal(sound.kIsSound ? "Sound On" : "Sound Off", w.Ui.mSettingPanel.mSoundLabel!.Text);
        // The music choice is also kept in the secure settings, as 1 for on and 0 for off.
        Assert.Equal(sound.kIsMusic ? 1 : 0, w.World.Services.SecureSettings.GetInt(StrDef.SETTING_MUSIC));
        // Looks for a logged "cannot call", so a button whose operation could not be invoked fails
        // here even if the labels happen to match.
        Assert.False(w.World.Log.Contains("cannot call"));
    }

    [Fact]
    public void The_quit_dialog_holds_a_slowed_run_through_touches_and_continue_gives_the_slowed_scale_back()
    {
        using var w = new ScreenWorld();
        w.TapTitle();
        w.TapPlay();
        var scene = w.Scene;
        // Steering with a thumb on the left half slows the game down.
        var steer = UiTouch.ToScreen(scene, new Vector2(-250, 200));
        // The touch is set once and stays down over the following ticks until SetTouches replaces
        // it, giving the time scale 40 frames to drop.
        scene.Input.SetTouches([new TouchPoint(0, steer)]);
        w.Tick(40);
        Assert.True(scene.Time.TimeScale < 0.95f);

        // One frame down and one frame up make a single press of Escape.
        scene.Input.SetKey(Key.Escape, true);
        w.Tick();
        scene.Input.SetKey(Key.Escape, false);
        w.Tick();
        Assert.Equal(UI2DManager.PanelState.Quit, w.Ui.mPanelState);
        // The panel holds the scale that was in force when it opened. It must be the slowed value,
        // below 0.95, or continuing could not restore it.
        float saved = w.Ui.mQuitPanel!.mCurrnetTimeScale;
        Assert.True(saved < 0.95f);
        // The thumb is lifted while the dialog is up, so steering no longer slows the game once
        // the run continues.
        scene.Input.SetTouches([]);
        w.Tick();

        float clock = w.Race.kPlayTimeLab;
        var car = HierarchyMember.Existing!.playerCar!.Transform.Position;
        var card = UiTouch.CentreOfCollider(w.Find("QuitPanel/Card"));
        // Touches on the card, on the dim around it, and held ones: none lets the clocks move.
        foreach (var spot in new[] { card, card + new Vector2(0, 400), card + new Vector2(250, -150), new Vector2(-300, 500) })
        {
            // Each spot gets a quick tap, then a touch held for 30 frames, then 30 frames without
            // touches. The scale must be 0 after all of it.
            UiTouch.Tap(w.World.Host, spot, 0.01f);
            scene.Input.SetTouches([new TouchPoint(0, UiTouch.ToScreen(scene, spot))]);
            w.Tick(30);
            scene.Input.SetTouches([]);
            w.Tick(30);
            Assert.Equal(0f, scene.Time.TimeScale);
        }
        // Clock and car position are compared exactly, since at a scale of 0 neither may move even
        // slightly. The run itself still counts as being played.
        Assert.Equal(clock, w.Race.kPlayTimeLab);
        Assert.Equal(car, HierarchyMember.Existing!.playerCar!.Transform.Position);
        Assert.True(w.Race.kIsPlay);

        w.Tap("QuitPanel/Continue");
        w.TickUntil(() => !w.Race.kIsPause, 200);
        // The scale given back is the slowed one; from there the released steering eases it towards 1.
        Assert.InRange(scene.Time.TimeScale, saved, saved + 0.03f);
        Assert.True(w.Race.kPlayTimeLab > clock || scene.Time.TimeScale > 0);
    }

    /// <summary>
    /// The share is velocity over top speed plus offset, cut down to a whole percent and capped at
    /// 100. So 7.39 / 10 gives 73%, 14 / 10 gives 100%, and 5 / (9.5 + 0.5) gives 50%, where
    /// ignoring the offset would give 52%.
    /// </summary>
    public static TheoryData<float, float, float, string> Speeds => new()
    {
        // velocity, the car's top speed, the stored top-speed offset, label
        { 0f, 10f, 0f, "0%" },
        { 7.39f, 10f, 0f, "73%" },
        { 10f, 10f, 0f, "100%" },
        { 14f, 10f, 0f, "100%" },
        { 10f, 9.5f, 0.5f, "100%" },
        { 5f, 9.5f, 0.5f, "50%" },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_gauge_fills_with_the_share_of_top_speed_and_shows_100_percent_above_it(float velocity, float max, float offset, string label)
    {
        using var w = new ScreenWorld();
        // Stored before the title is tapped, so the offset is in place by the time the gauge is
        // shown.
        w.World.Services.Settings.SetFloat(StrDef.MAX_VELOCITY, offset);
        w.TapTitle();
        var car = HierarchyMember.Existing!.playerCar!;
        car.kMaxVelocity = max;
        car.kCurrentVelocity = velocity;
        w.Tick(3);
        var gauge = w.Scene.Find("3D UI/CarPannel/VelocityGauge")!;
        Assert.True(gauge.ActiveSelf);
        Assert.Equal(label, gauge.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.Text);
        // The gauge must sit exactly on the car's UIPivot, so it has to follow the car after it
        // moves.
        Assert.Equal(car.Transform.Find("UIPivot")!.Position, gauge.Transform.Position);
    }

    [Fact]
    public void The_editor_under_dev_writes_the_ownership_the_garage_reads()
    {
        using var w = new ScreenWorld(options: new GameLaunchOptions { Dev = true });
        w.TapTitle();
        w.Tap("InGamePannel/PlayInfomation/Editor");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Editor, w.Ui.mPanelState);
        var editor = w.Ui.mEditorPanel!;
        var progress = new PlayerProgress(w.World.Services.SecureSettings);

        // One Next moves the editor from the first car to the one at index 1, and Open then gives
        // that car to the player.
        w.Tap("EditorPannel/Garage/Next");
        w.Tap("EditorPannel/Garage/Open");
        var car = DB.kCarInfoList[1];
        Assert.True(progress.Owns(car));
        Assert.Equal(car.name, editor.mCarInGarageLabel!.Text);
        // Presses Next more often than there are cars; the index must stop at the last one instead
        // of running past it or wrapping round.
        for (int i = 0; i < DB.kCarInfoList.Count + 2; i++) w.Tap("EditorPannel/Garage/Next");
        Assert.Equal(DB.kCarInfoList.Count - 1, editor.mEditorCarIndex);

        w.Tap("EditorPannel/Money/Up");
        w.Tap("EditorPannel/Money/Down");
        w.Tap("EditorPannel/Money/Down");
        // One step up and two down must end at 0, not at a negative balance.
        Assert.Equal(0, w.Coins);

        w.Tap("EditorPannel/Ability/Rotation/Up");
        var player = HierarchyMember.Existing!.playerCar!;
        w.Tick();
        // One press of Up shows as 0.1 on top of the car's own kCurve, formatted by the same
        // ShownValue the panel offers.
        Assert.Equal(EditorPannel.ShownValue(player.kCurve + 0.1f), editor.mRotationLabel!.Text);

        // The garage, opened now, shows the car the editor gave as owned: no price cover.
        w.Tap("InGamePannel/MainMenu/Garage/Background");
        w.TickSeconds(0.6f);
        Assert.False(w.Find("GaragePannel/Scroll View/UIGrid/Item 2/itemgroup/UnLock").ActiveSelf);
    }
}

using Emberlap.Desktop.Input;
using Emberlap.Game;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Desktop.Tests.Input;

/// <summary>The main scene worked with a scripted gamepad through the input mapper, as the window feeds it.</summary>
public class GamepadMenuTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private sealed class Pad(Scene scene, SceneHost host)
    {
        public void Tick(GamepadState state, int frames = 1)
        {
            state.Connected = true;
            for (int i = 0; i < frames; i++)
            {
                InputMapper.Apply(new RawInput { Gamepad = state, Focused = true }, 540, 960, scene.Input);
                host.Tick(1 / 60f);
            }
        }

        /// <summary>A button pressed for one frame and let go.</summary>
        public void Tap(GamepadState state)
        {
            Tick(state);
            Tick(default);
        }

        public void Until(Func<bool> done, int maxFrames = 3000)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Tick(default);
            Assert.True(done(), "the condition did not come true");
        }
    }

    [Fact]
    public void South_taps_the_title_the_d_pad_moves_the_focus_between_the_menu_buttons_and_south_presses_the_focused_one()
    {
        using var scene = GameBootstrap.CreateMainScene(PlatformServices.InMemory(), Assets, GameLaunchOptions.Default with { Headless = true, Output = TextWriter.Null });
        var pad = new Pad(scene, new SceneHost(scene));
        var menu = scene.FindObjectOfType<MenuKeys>()!;

        pad.Until(() => menu.OfferedButton()?.Name == "TapToPlay");
        pad.Tap(new GamepadState { South = true });
        pad.Until(() => menu.OfferedButton()?.Name == "Play");

        // The first press shows the focus on the button Enter would press; further presses move it.
        pad.Tap(new GamepadState { DpadDown = true });
        Assert.Equal("Play", menu.Focused?.Name);
        pad.Tap(new GamepadState { DpadDown = true });
        var below = menu.Focused;
        Assert.NotNull(below);
        Assert.NotEqual("Play", below.Name);
        Assert.True(below.Transform.Position.Y < menu.OfferedButton()!.Transform.Position.Y, $"{below.Name} is not below Play");
        pad.Tap(new GamepadState { DpadUp = true });
        Assert.Equal("Play", menu.Focused?.Name);

        pad.Tap(new GamepadState { South = true });
        var race = StagePlayManager.Existing!;
        pad.Until(() => race.kIsPlay);

        // East is the back key: the run pauses under the quit dialog.
        pad.Tap(new GamepadState { East = true });
        Assert.True(race.kIsPause);
    }
}

using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Demo;
using Emberlap.Desktop.Ui;
using Emberlap.Game;

namespace Emberlap.Desktop.Launch;

/// <summary>Builds the scene a launch runs: the game's main scene, or the renderer's check scene with --demo.</summary>
public static class MainSceneFactory
{
    /// <summary>The asset folder copied next to the executable.</summary>
    public static string DefaultAssetRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    public static Scene Create(PlatformServices services, string assetRoot, CommandLineOptions options, TextWriter output) =>
        options.UiDemo ? UiDemo.AddTo(DemoScene.Create(services), assetRoot) : options.Demo ? DemoScene.Create(services) : GameBootstrap.CreateMainScene(services, assetRoot, GameOptions(services, options, output));

    /// <summary>The game's options; a window draws the car and track pictures into the profile's picture folder.</summary>
    private static GameLaunchOptions GameOptions(PlatformServices services, CommandLineOptions options, TextWriter output)
    {
        var game = options.ToGameOptions(output);
        if (options.Headless || options.Bench || services.ProfileDirectory == null) return game;
        return game with { PictureFolder = Path.Combine(services.ProfileDirectory, "Pictures") };
    }
}

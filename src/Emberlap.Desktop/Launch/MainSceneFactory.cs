using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Demo;

namespace Emberlap.Desktop.Launch;

/// <summary>Builds the scene a launch runs.</summary>
public static class MainSceneFactory
{
    /// <summary>The asset folder copied next to the executable.</summary>
    public static string DefaultAssetRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    public static Scene Create(PlatformServices services, string assetRoot, CommandLineOptions options) => DemoScene.Create(services);
}

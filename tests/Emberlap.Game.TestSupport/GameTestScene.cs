/*
 * Builds a platform scene over the fixture catalogue, or over the folder passed in, with in-memory
 * services that write to a readable log. The constructor makes log, services, scene and host in
 * that order, since each takes the one before it; Tick then drives the scene through the host.
 */
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Logging;
using Emberlap.Platform.Services;

namespace Emberlap.Game.TestSupport;

/// <summary>A scene over a fixture asset folder with in-memory services and a readable log.</summary>
internal sealed class GameTestScene : IDisposable
{
    public static readonly string FixtureCatalogue = Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue");

    public GameTestScene(string? assetRoot = null)
    {
        Log = new MemoryLog();
        Services = PlatformServices.InMemory(Log);
        Scene = new Scene(Services, new ResourceStore(assetRoot ?? FixtureCatalogue));
        Host = new SceneHost(Scene);
    }

    public MemoryLog Log { get; }
    public PlatformServices Services { get; }
    public Scene Scene { get; }
    public SceneHost Host { get; }

    /// <summary>
    /// At the default step 60 frames make about one second of scene time.
    /// </summary>
    public void Tick(int frames = 1, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.Tick(frameSeconds);
    }

    public void Dispose() => Scene.Dispose();
}

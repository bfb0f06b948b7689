using Emberlap.Game.Data.Docs;
using Emberlap.Game.Online;
using Emberlap.Game.Race;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Ports;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Ads;

namespace Emberlap.Game;

/// <summary>
/// Builds the main scene the way an authored scene would be laid out. Objects are put in the game's
/// start-up order — the document root, the start-up manager, the race manager, sound, the server
/// connection, the screens — so their creation and first-frame steps run in that order too.
/// </summary>
public static class GameBootstrap
{
    public static Scene CreateMainScene(PlatformServices services, string assetRoot, GameLaunchOptions? options = null)
    {
        options ??= GameLaunchOptions.Default;
        var scene = new Scene(services, new ResourceStore(assetRoot));
        if (options.Course is { course: not null } course) SceneCatalogue.Of(scene).courses.Add(course);

        // Laid out as one, like a loaded scene: every object exists before the first Awake, and the trees
        // wake in this order.
        using (scene.LoadAsOne())
        {
            DocsRoot.CreateGameDataRoot(scene);
            var pools = scene.CreateGameObject("ObjectPools");
            pools.AddComponent<ObjectPoolManager>();
            var hierarchy = scene.CreateGameObject("HierarchyMember").AddComponent<HierarchyMember>();
            hierarchy.objectPools = pools.Transform;

            scene.CreateGameObject("StageManager").AddComponent<StageManager>().kDevelopMode = options.Dev;
            var race = RaceSceneBuilder.Build(scene, options);
            race.mLaunchTrack = options.Course?.UID;
            var driver = BuildAutopilot(scene, options);
            var online = scene.CreateGameObject("ConnectorManager").AddComponent<ConnectorManager>();
            bool screens = ScreenSceneBuilder.Build(scene, options);
            scene.CreateGameObject("FPS").AddComponent<FPSDisplay>();
            race.Connect(new RaceLinks(
                Screens: screens ? scene.FindObjectOfType<UI2DManager>(includeInactive: true) : null,
                Analytics: screens ? scene.FindObjectOfType<AnalyticsManager>(includeInactive: true) : null,
                Online: online,
                Driver: driver));
        }
        return scene;
    }

    /// <summary>The autopilot that drives the runs of an autopilot or bench launch; none otherwise.</summary>
    private static RaceAutopilot? BuildAutopilot(Scene scene, GameLaunchOptions options)
    {
        if (!options.Autopilot && !options.Bench) return null;
        var pilot = new GameObject("Autopilot");
        var autopilot = pilot.AddComponent<RaceAutopilot>();
        autopilot.Options = options.Bench ? options with { Runs = 1, Json = false } : options;
        scene.Attach(pilot, null);
        return autopilot;
    }
}

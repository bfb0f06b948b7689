using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Effects;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Platform.Audio;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race;

/// <summary>Puts the race's own objects into the main scene: cameras, the race manager, sound, the autopilot.</summary>
public static class RaceSceneBuilder
{
    /// <summary>
    /// Where the chase camera is authored: its height and (negative) trailing distance behind the car. High and
    /// close, with the car's "LookAt" marker far ahead (<see cref="CarPrefabs.LOOK_AT"/>), so that in a bend both
    /// edges of the road ahead stay in the picture and the car sits low in it (tools/Emberlap.Bench look-ahead).
    /// </summary>
    public static readonly Vector3 CAMERA_POSITION = new(0, 26f, -8f);

    /// <summary>The engine note's level during a run; between runs the sound manager mixes it down.</summary>
    public const float ENGINE_VOLUME = 0.5f;

    public static StagePlayManager Build(Scene scene, GameLaunchOptions options)
    {
        CarPrefabs.Register(scene.Resources);
        CourseResources.Register(scene.Resources);

        var cameraRoot = new GameObject("PlayerCamera");
        cameraRoot.Transform.LocalPosition = CAMERA_POSITION;
        cameraRoot.AddComponent<PlayerCamera>();
        var mainCamera = new GameObject("Main Camera");
        mainCamera.Transform.SetParent(cameraRoot.Transform, worldPositionStays: false);
        var camera = mainCamera.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1500f;
        AddOutline(mainCamera);
        // The race manager switches the camera on a second after start.
        mainCamera.SetActive(false);
        scene.Attach(cameraRoot, null);
        if (options.Dev) scene.Attach(BuildFlyCamera(camera), null);

        var race = new GameObject("StagePlayManager");
        var manager = race.AddComponent<StagePlayManager>();
        manager.kMainCamera = camera;
        scene.Attach(race, null);

        scene.Attach(BuildSound(), null);

        var ghostFile = new GameObject("FileGhost");
        var racer = ghostFile.AddComponent<FileGhostRacer>();
        racer.FilePath = options.GhostFile;
        racer.AskedTrack = options.Track;
        scene.Attach(ghostFile, null);
        return manager;
    }

    /// <summary>The outline effect as authored on the chase camera: lines over the scene's own colours.</summary>
    private static void AddOutline(GameObject mainCamera)
    {
        var outline = mainCamera.AddComponent<QuendlePPLineBasic>();
        outline.AugmentSceneColor = true;
        outline.SILineColor = new Color(0.16f, 0.16f, 0.2f, 1f);
        outline.CRLineColor = new Color(0.3f, 0.3f, 0.34f, 1f);
        outline.depthNormalMaterial = new Material("QuendleDepthNormal", Color.White, ShadingMode.Unlit);
        outline.lineMaterial = new Material("QuendleLine", Color.White, ShadingMode.Unlit);
        outline.compositeMaterial = new Material("QuendleComposite", Color.White, ShadingMode.Unlit);
    }

    /// <summary>The development fly camera: drawn over the chase camera while it is switched on.</summary>
    private static GameObject BuildFlyCamera(Camera chase)
    {
        var go = new GameObject("QuendleFlyCamera");
        var camera = go.AddComponent<Camera>();
        // One above the chase camera's depth, which must therefore be set before this is called.
        camera.Depth = chase.Depth + 1;
        camera.Enabled = false;
        go.AddComponent<QuendleFlyCamera>().followCamera = chase;
        return go;
    }

    private static GameObject BuildSound()
    {
        var root = new GameObject("SoundManager");
        var manager = root.AddComponent<SoundManager>();
        manager.kBGMSuffleList.AddRange(SoundSynth.MusicTracks);
        Source(root, "SkidEffect", SoundSynth.SkidLoop, loop: true, volume: 0.6f);
        Source(root, "CarEngine", SoundSynth.EngineLoop, loop: true, volume: ENGINE_VOLUME);
        Source(root, "BackgroundMusic", null, loop: false, volume: 0.4f);
        return root;
    }

    private static void Source(GameObject parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
    }
}

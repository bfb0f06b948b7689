using System.Numerics;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Flow;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.TestSupport;

using Track = Emberlap.Game.Race.Course.Track;

/// <summary>
/// The main scene over the fixture catalogue, with every track served by a small fixture course, ticked
/// with fixed frame times. Helpers ready and start a run and hold a side of the screen.
/// </summary>
internal sealed class RaceWorld : IDisposable
{
    public const float Frame = 0.01f;

    /// <param name="services">The platform's services (a profile's on disk); none: all in memory, logging to <see cref="Log"/>.</param>
    public RaceWorld(Func<GameObject>? course = null, GameLaunchOptions? options = null, string? assetRoot = null, Action<PlatformServices>? beforeStart = null,
        PlatformServices? services = null)
    {
        Log = new MemoryLog();
        Services = services ?? PlatformServices.InMemory(Log);
        beforeStart?.Invoke(Services);
        Scene = GameBootstrap.CreateMainScene(Services, assetRoot ?? GameTestScene.FixtureCatalogue, options);
        if (course != null)
        {
            foreach (var track in DB.kTrackInfoList) Scene.Resources.RegisterPrefab("Track/" + track.resourceName, course);
        }
        Host = new SceneHost(Scene);
    }

    public MemoryLog Log { get; }
    public PlatformServices Services { get; }
    public Scene Scene { get; }
    public SceneHost Host { get; }

    public StagePlayManager Race => StagePlayManager.Existing ?? throw new InvalidOperationException("no race manager");
    public Player Car => Race.mPlayer ?? throw new InvalidOperationException("no car");

    public void Tick(int frames = 1, float frameSeconds = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Tick(frameSeconds);
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int TickUntil(Func<bool> done, int maxFrames = 20000, float frameSeconds = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Host.Tick(frameSeconds);
        }
        throw new TimeoutException("the condition did not come true in " + maxFrames + " frames");
    }

    /// <summary>Waits for car and course, lets the car settle on the start piece, then readies and starts a run.</summary>
    public void StartRun()
    {
        TickUntil(() => StagePlayManager.Existing is { kIsInitialCar: true, kIsInitialTrack: true, IsBuilding: false, mPlayer: not null });
        Tick(150);
        Race.ReadyToStart();
        Race.PlayStart();
    }

    /// <summary>Holds the left (−1) or right (+1) half of the screen, or lets go (0).</summary>
    public void Hold(int side)
    {
        if (side == 0)
        {
            Scene.Input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
            return;
        }
        TouchAt(side < 0 ? Scene.Screen.Width * 0.25f : Scene.Screen.Width * 0.75f);
    }

    public void TouchAt(float x) => Scene.Input.SetTouches([new TouchPoint(0, new Vector2(x, Scene.Screen.Height * 0.5f))]);

    public void Dispose() => Scene.Dispose();
}

/// <summary>Small courses of straight pieces along +z, road top at y = 0, for the car to drive on.</summary>
internal static class FixtureCourse
{
    public const float Width = 16f;

    /// <summary>A start piece from z = −10, <paramref name="longPieces"/> long straights of 42 units, and a finish piece.</summary>
    public static Func<GameObject> Straight(int longPieces = 1, float startLength = 40f) => () =>
    {
        var root = new GameObject("Course");
        root.AddComponent<TrackList>();
        float z = -10f;
        int n = 0;
        Piece(root, n++, Track.Shape.FlatStart, ref z, startLength);
        for (int i = 0; i < longPieces; i++) Piece(root, n++, Track.Shape.FlatLong, ref z, 42f);
        var finish = Piece(root, n, Track.Shape.FlatFinish, ref z, 60f);
        Marker(finish, "From", new Vector3(0, 0, 2));
        Marker(finish, "To", new Vector3(0, 0, 40));
        Marker(finish, "Camera", new Vector3(10, 6, 20));
        return root;
    };

    /// <summary>A start piece whose road ends <paramref name="length"/> − 10 units ahead of the car, then nothing.</summary>
    public static Func<GameObject> DeadEnd(float length = 30f) => () =>
    {
        var root = new GameObject("Course");
        root.AddComponent<TrackList>();
        float z = -10f;
        Piece(root, 0, Track.Shape.FlatStart, ref z, length);
        // The finish lies far away across a gap the car cannot reach.
        z += 500f;
        var finish = Piece(root, 1, Track.Shape.FlatFinish, ref z, 40f);
        Marker(finish, "From", new Vector3(0, 0, 2));
        Marker(finish, "To", new Vector3(0, 0, 30));
        return root;
    };

    /// <summary>A start piece with ground only where the given boxes are (centre, size), for wheel-contact cases.</summary>
    public static Func<GameObject> Patches(params (Vector3 Center, Vector3 Size)[] boxes) => () =>
    {
        var root = new GameObject("Course");
        root.AddComponent<TrackList>();
        var start = new GameObject("Track0");
        start.AddComponent<Track>().kShape = Track.Shape.FlatStart;
        start.Transform.SetParent(root.Transform, false);
        int i = 0;
        foreach (var (center, size) in boxes)
        {
            var road = new GameObject("Road" + i++);
            road.Transform.SetParent(start.Transform, false);
            var box = road.AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
        }
        var finish = new GameObject("Track1");
        finish.AddComponent<Track>().kShape = Track.Shape.FlatFinish;
        finish.Transform.SetParent(root.Transform, false);
        finish.Transform.LocalPosition = new Vector3(0, 0, 1000);
        return root;
    };

    public static GameObject Piece(GameObject root, int number, Track.Shape shape, ref float z, float length)
    {
        var piece = new GameObject("Track" + number);
        piece.AddComponent<Track>().kShape = shape;
        piece.Transform.SetParent(root.Transform, false);
        piece.Transform.LocalPosition = new Vector3(0, 0, z);
        var road = new GameObject("Road");
        road.Transform.SetParent(piece.Transform, false);
        var box = road.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.5f, length / 2);
        box.Size = new Vector3(Width, 1f, length);
        z += length;
        return piece;
    }

    private static void Marker(GameObject piece, string name, Vector3 local)
    {
        var marker = new GameObject(name);
        marker.Transform.SetParent(piece.Transform, false);
        marker.Transform.LocalPosition = local;
    }
}
